/*
 * Carries one row of the level funnel from the database to the JSON answer: Dapper fills it from
 * columns aliased to the property names, so renaming a property means changing that alias.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>One step of the level funnel.</summary>
internal sealed class FunnelStep
{
    [JsonPropertyName("stepName")] public string StepName { get; set; } = "";
    [JsonPropertyName("players")] public long Players { get; set; }
    [JsonPropertyName("completedPlayers")] public long CompletedPlayers { get; set; }
    [JsonPropertyName("attempts")] public long Attempts { get; set; }
    [JsonPropertyName("completions")] public long Completions { get; set; }
    [JsonPropertyName("seconds")] public long Seconds { get; set; }
}
