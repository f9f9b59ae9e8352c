using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>An A/B test of a game: its id, name, state, weighted groups and, once stopped, the chosen group.</summary>
public sealed class Experiment
{
    /// <summary>The test id the client receives as "abTestId" (positive, unique in the game).</summary>
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>What the studio calls the test.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Where the test stands.</summary>
    [JsonPropertyName("state"), JsonConverter(typeof(JsonStringEnumConverter<ExperimentState>))]
    public ExperimentState State { get; set; }

    /// <summary>The group whose settings became the game's when the test stopped.</summary>
    [JsonPropertyName("winner")] public int? Winner { get; set; }

    /// <summary>The groups players are spread over.</summary>
    [JsonPropertyName("groups")] public List<AbTestGroup> Groups { get; set; } = [];
}
