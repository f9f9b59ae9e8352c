using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.Initialize;

/// <summary>The initialization answer: the envelope plus the player, the A/B assignment, the settings and the time.</summary>
internal sealed record InitializeAnswer(
    [property: JsonPropertyName("ServerReturnCode")] int ServerReturnCode,
    [property: JsonPropertyName("playerId")] long PlayerId,
    [property: JsonPropertyName("abTestId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? AbTestId,
    [property: JsonPropertyName("abTestGroup"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? AbTestGroup,
    [property: JsonPropertyName("gameSettings")] string GameSettings,
    [property: JsonPropertyName("serverTime")] long ServerTime,
    [property: JsonPropertyName("settings")] string Settings,
    [property: JsonPropertyName("qualitySetting"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? QualitySetting);
