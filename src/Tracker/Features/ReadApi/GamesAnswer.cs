using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The games list: the envelope and the registered games.</summary>
internal sealed record GamesAnswer(
    [property: JsonPropertyName("ServerReturnCode")] int ServerReturnCode,
    [property: JsonPropertyName("data")] IReadOnlyList<GameListing> Data);
