using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>The registry file: the list of known games.</summary>
internal sealed class RegistryDocument
{
    [JsonPropertyName("games")] public List<RegistryEntry> Games { get; set; } = [];
}

/// <summary>One game as the registry file keeps it: its secret only as a salted hash.</summary>
internal sealed class RegistryEntry
{
    [JsonPropertyName("gameId")] public int GameId { get; set; }
    [JsonPropertyName("secretHash")] public string SecretHash { get; set; } = "";

    /// <summary>The fast keyed hash of the secret under the registry's key file (see SecretTag); absent in older files.</summary>
    [JsonPropertyName("secretTag"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? SecretTag { get; set; }

    [JsonPropertyName("minClientVersion")] public float MinClientVersion { get; set; }
    [JsonPropertyName("gameSettings")] public GameSettingsRecord GameSettings { get; set; } = new();
    [JsonPropertyName("remoteSettings")] public JsonObject RemoteSettings { get; set; } = [];
    [JsonPropertyName("abTest")] public AbTestDefinition? AbTest { get; set; }
    [JsonPropertyName("qualityFromReports")] public bool QualityFromReports { get; set; }

    /// <summary>The longest pause between two report entries of one session; 0 for the default.</summary>
    [JsonPropertyName("sessionTimeoutSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int SessionTimeoutSeconds { get; set; }
}
