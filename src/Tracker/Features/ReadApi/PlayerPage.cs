using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>A page of players and the game's total.</summary>
internal sealed record PlayerPage(
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("players")] IReadOnlyList<PlayerSummary> Players);
