using System.Globalization;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>The settings form's content: the remote settings, the game settings and the minimum client version as
/// typed texts, each with its error; read from a configuration or from a posted form, and applied to a configuration.</summary>
public sealed class SettingsDraft
{
    /// <summary>Longest setting name taken.</summary>
    public const int MaxKeyLength = 100;

    private const string MinVersionMember = "minClientVersion";

    /// <summary>The remote settings, in order, then one empty row for a new one.</summary>
    public List<SettingRow> Remote { get; } = [];

    /// <summary>The game settings members (the minimum client version has its own field).</summary>
    public List<SettingRow> Game { get; } = [];

    /// <summary>The minimum client version's text.</summary>
    public string MinClientVersion { get; set; } = "0";

    /// <summary>Why the minimum client version is refused, if it is.</summary>
    public string? MinClientVersionError { get; set; }

    /// <summary>Whether any field is refused.</summary>
    public bool HasErrors => MinClientVersionError is not null || Remote.Exists(r => r.Error is not null)
        || Game.Exists(r => r.Error is not null);

    /// <summary>The form filled from a configuration.</summary>
    public static SettingsDraft From(GameConfig config)
    {
        var draft = new SettingsDraft
        {
            MinClientVersion = config.MinClientVersion.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (key, value) in config.RemoteSettings)
        {
            draft.Remote.Add(new SettingRow(key, SettingValue.TypeOf(value), SettingValue.Text(value)));
        }

        draft.Remote.Add(new SettingRow("", SettingType.Text, ""));
        foreach (var (key, value) in GameMembers(config))
        {
            draft.Game.Add(new SettingRow(key, GameTypeOf(value), value is null ? "" : SettingValue.Text(value)));
        }

        return draft;
    }

    /// <summary>Reads a posted form against the configuration it was made from, checking every value; answers the
    /// configuration it describes, or null when a field is refused (the draft then holds the errors).</summary>
    public static (SettingsDraft Draft, GameConfig? Config) Read(IFormCollection form, GameConfig basis)
    {
        // A field the form does not carry keeps its value.
        var draft = new SettingsDraft
        {
            MinClientVersion = form.ContainsKey("minClientVersion")
                ? form["minClientVersion"].ToString()
                : basis.MinClientVersion.ToString(CultureInfo.InvariantCulture),
        };
        var config = basis.Copy();
        config.RemoteSettings = [];
        var keys = form["key"];
        var types = form["type"];
        var values = form["value"];
        var removed = form["remove"].Select(r => r ?? "").ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < keys.Count; i++)
        {
            var key = (keys[i] ?? "").Trim();
            var text = i < values.Count ? values[i] ?? "" : "";
            var type = i < types.Count && Enum.TryParse<SettingType>(types[i], out var t) && Enum.IsDefined(t) ? t : SettingType.Text;
            if (removed.Contains(i.ToString(CultureInfo.InvariantCulture)) || (key.Length == 0 && text.Length == 0))
            {
                continue;
            }

            var value = SettingValue.Parse(type, text, out var error);
            error ??= KeyError(key, config.RemoteSettings);
            draft.Remote.Add(new SettingRow(key, type, text, error));
            if (error is null)
            {
                config.RemoteSettings[key] = value;
            }
        }

        draft.Remote.Add(new SettingRow("", SettingType.Text, ""));
        foreach (var (key, old) in GameMembers(basis))
        {
            var type = GameTypeOf(old);
            if (!form.ContainsKey("game." + key))
            {
                draft.Game.Add(new SettingRow(key, type, old is null ? "" : SettingValue.Text(old)));
                continue;
            }

            var text = form["game." + key].ToString();
            JsonNode? value = null;
            string? error = null;
            if (!(type == SettingType.Text && text.Length == 0))
            {
                value = SettingValue.Parse(type, text, out error);
            }

            draft.Game.Add(new SettingRow(key, type, text, error));
            config.GameSettings[key] = value;
        }

        if (float.TryParse(draft.MinClientVersion.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture,
                out var minimum) && float.IsFinite(minimum))
        {
            config.MinClientVersion = minimum;
        }
        else
        {
            draft.MinClientVersionError = "Must be a version number such as 1.4, or 0 for none.";
        }

        return (draft, draft.HasErrors ? null : config);
    }

    private static string? KeyError(string key, JsonObject taken) =>
        key.Length == 0 ? "A setting needs a name."
        : key.Length > MaxKeyLength ? "At most " + MaxKeyLength + " characters."
        : key.Any(char.IsControl) ? "No control characters."
        : taken.ContainsKey(key) ? "This name is used twice."
        : null;

    private static IEnumerable<(string Key, JsonNode? Value)> GameMembers(GameConfig config) =>
        config.GameSettings.Where(m => m.Key != MinVersionMember).Select(m => (m.Key, m.Value));

    // The record's members are switches and texts; a text left empty is no text.
    private static SettingType GameTypeOf(JsonNode? value) =>
        value is null ? SettingType.Text : SettingValue.TypeOf(value);
}
