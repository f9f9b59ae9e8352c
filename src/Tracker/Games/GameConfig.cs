using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>What a game answers at initialization, as one versioned document: remote and game settings, the minimum
/// client version and the A/B tests. The secret is not part of it.</summary>
public sealed class GameConfig
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    /// <summary>Lowest supported client version; 0 leaves the game settings' own value.</summary>
    [JsonPropertyName("minClientVersion")] public float MinClientVersion { get; set; }

    /// <summary>The game settings record, member by member.</summary>
    [JsonPropertyName("gameSettings")] public JsonObject GameSettings { get; set; } = [];

    /// <summary>The remote settings object players outside a running test get.</summary>
    [JsonPropertyName("remoteSettings")] public JsonObject RemoteSettings { get; set; } = [];

    /// <summary>Whether initialization answers the quality setting most reported for the device model.</summary>
    [JsonPropertyName("qualityFromReports")] public bool QualityFromReports { get; set; }

    /// <summary>The game's A/B tests, at most one of them running.</summary>
    [JsonPropertyName("experiments")] public List<Experiment> Experiments { get; set; } = [];

    /// <summary>The running test, if any.</summary>
    [JsonIgnore] public Experiment? Running => Experiments.Find(e => e.State == ExperimentState.Running);

    /// <summary>The configuration a registry entry describes; its A/B test is running.</summary>
    internal static GameConfig FromEntry(RegistryEntry entry) => new()
    {
        MinClientVersion = entry.MinClientVersion,
        GameSettings = JsonSerializer.SerializeToNode(entry.GameSettings ?? new GameSettingsRecord())!.AsObject(),
        RemoteSettings = (JsonObject?)entry.RemoteSettings?.DeepClone() ?? [],
        QualityFromReports = entry.QualityFromReports,
        Experiments = entry.AbTest is { } test
            ? [new Experiment { Id = test.Id, Name = "Test " + test.Id, State = ExperimentState.Running, Groups = test.Groups ?? [] }]
            : [],
    };

    /// <summary>The document as compact JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a document written by <see cref="ToJson"/>; throws FormatException when it is not one.</summary>
    public static GameConfig Parse(string json)
    {
        try
        {
            var config = JsonSerializer.Deserialize<GameConfig>(json, Options)
                ?? throw new FormatException("the configuration is empty");
            config.GameSettings ??= [];
            config.RemoteSettings ??= [];
            config.Experiments ??= [];
            return config;
        }
        catch (JsonException e)
        {
            throw new FormatException("the configuration is not valid: " + e.Message, e);
        }
    }

    /// <summary>A deep copy, to change without touching the published one.</summary>
    public GameConfig Copy() => Parse(ToJson());
}
