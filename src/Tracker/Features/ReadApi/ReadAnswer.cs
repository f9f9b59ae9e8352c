using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>A read API answer: the envelope, the game, and the figures.</summary>
internal sealed record ReadAnswer<T>(
    [property: JsonPropertyName("ServerReturnCode")] int ServerReturnCode,
    [property: JsonPropertyName("gameId")] int GameId,
    [property: JsonPropertyName("data")] T Data);
