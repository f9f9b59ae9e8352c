using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>One group of an A/B test: its number, its share of players and its remote-settings overrides.</summary>
public sealed class AbTestGroup
{
    /// <summary>The group number the client receives as "abTestGroup".</summary>
    [JsonPropertyName("group")] public int Group { get; set; }

    /// <summary>Relative share of players assigned to this group (positive).</summary>
    [JsonPropertyName("weight")] public int Weight { get; set; } = 1;

    /// <summary>Remote-settings members that replace the game's values for this group.</summary>
    [JsonPropertyName("settings")] public JsonObject? Settings { get; set; }
}
