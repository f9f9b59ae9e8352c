using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roadblock.Tracker.Games;

/// <summary>What changed between two configurations, value by value, in path order.</summary>
internal static class ConfigDiff
{
    /// <summary>The changed values from <paramref name="before"/> (null: nothing before) to <paramref name="after"/>.</summary>
    public static List<ConfigChange> Between(GameConfig? before, GameConfig after)
    {
        var old = before is null ? [] : Flatten(before);
        var now = Flatten(after);
        var changes = new List<ConfigChange>();
        foreach (var path in old.Keys.Union(now.Keys).Order(StringComparer.Ordinal))
        {
            var a = old.GetValueOrDefault(path);
            var b = now.GetValueOrDefault(path);
            if (a != b)
            {
                changes.Add(new ConfigChange(path, a, b));
            }
        }

        return changes;
    }

    /// <summary>The changes as JSON text, as the history keeps them.</summary>
    public static string ToJson(List<ConfigChange> changes) => JsonSerializer.Serialize(changes);

    /// <summary>Reads changes written by <see cref="ToJson"/>.</summary>
    public static List<ConfigChange> Parse(string json) => JsonSerializer.Deserialize<List<ConfigChange>>(json) ?? [];

    // Objects are walked member by member; a test is keyed by its id and a group by its number, so reordering
    // is no change and a changed weight names its group.
    private static Dictionary<string, string> Flatten(GameConfig config)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["minClientVersion"] = JsonSerializer.Serialize(config.MinClientVersion),
            ["qualityFromReports"] = JsonSerializer.Serialize(config.QualityFromReports),
        };
        Walk("gameSettings", config.GameSettings, values);
        Walk("remoteSettings", config.RemoteSettings, values);
        foreach (var test in config.Experiments)
        {
            var prefix = "experiments." + test.Id;
            values[prefix + ".name"] = JsonSerializer.Serialize(test.Name);
            values[prefix + ".state"] = JsonSerializer.Serialize(test.State.ToString());
            if (test.Winner is { } winner)
            {
                values[prefix + ".winner"] = JsonSerializer.Serialize(winner);
            }

            foreach (var group in test.Groups)
            {
                var g = prefix + ".groups." + group.Group;
                values[g + ".weight"] = JsonSerializer.Serialize(group.Weight);
                Walk(g + ".settings", group.Settings ?? [], values);
            }
        }

        return values;
    }

    private static void Walk(string path, JsonObject node, Dictionary<string, string> values)
    {
        foreach (var (key, value) in node)
        {
            var at = path + "." + key;
            if (value is JsonObject inner && inner.Count > 0)
            {
                Walk(at, inner, values);
            }
            else
            {
                values[at] = value?.ToJsonString() ?? "null";
            }
        }
    }
}
