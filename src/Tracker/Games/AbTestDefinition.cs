using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>A game's A/B test: its id and its weighted groups.</summary>
public sealed class AbTestDefinition
{
    /// <summary>The test id the client receives as "abTestId".</summary>
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>The groups players are spread over.</summary>
    [JsonPropertyName("groups")] public List<AbTestGroup> Groups { get; set; } = [];
}
