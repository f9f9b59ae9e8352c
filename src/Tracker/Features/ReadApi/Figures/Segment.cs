using System.Globalization;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The players a figure is about: any mix of platform, client version, language and device model, matched
/// against what each player's device last reported. An empty segment is every player.</summary>
public sealed partial record Segment(int? Platform, string? ClientVersion, string? Lang, string? DeviceModel)
{
    /// <summary>The longest value a filter takes (the ingest keeps device texts shorter).</summary>
    public const int MaxLength = 128;

    /// <summary>Every player.</summary>
    public static readonly Segment All = new(null, null, null, null);

    /// <summary>The query parameters, in the order the filter bar shows them.</summary>
    public static readonly string[] Parameters = ["platform", "clientVersion", "lang", "deviceModel"];

    /// <summary>Whether no filter is set.</summary>
    public bool IsAll => this == All;

    /// <summary>SQL conditions on a players row under the alias, each starting with AND; values go in as parameters
    /// (see <see cref="FigureArgs"/>), never as text.</summary>
    public string OnPlayer(string alias) =>
        (Platform is null ? "" : $" AND {alias}.platform = @SegmentPlatform")
        + (ClientVersion is null ? "" : $" AND {alias}.client_version = @SegmentClientVersion")
        + (Lang is null ? "" : $" AND {alias}.lang = @SegmentLang")
        + (DeviceModel is null ? "" : $" AND {alias}.device_model = @SegmentDeviceModel");

    /// <summary>The same conditions for a row of another table that names its player in player_id; nothing for every
    /// player, so an unfiltered figure reads exactly as before.</summary>
    public string OnRow(string alias) => IsAll ? ""
        : $" AND EXISTS (SELECT 1 FROM players sp WHERE sp.id = {alias}.player_id{OnPlayer("sp")})";

    /// <summary>Fills the segment's places in our own SQL: "/*players a*/" takes the conditions on the players row
    /// aliased a, "/*rows a*/" those on a row of another table aliased a that names its player.</summary>
    public string Apply(string sql) => Places().Replace(sql, m =>
        m.Groups[1].Value == "players" ? OnPlayer(m.Groups[2].Value) : OnRow(m.Groups[2].Value));

    [System.Text.RegularExpressions.GeneratedRegex(@"/\*(players|rows) (\w+)\*/")]
    private static partial System.Text.RegularExpressions.Regex Places();

    /// <summary>The filters as query-string pairs ("&amp;platform=iOS..."), escaped, for links that keep the view.</summary>
    public string QueryString =>
        string.Concat(new[] { Platform is { } p ? PlatformNames.Of(p) : null, ClientVersion, Lang, DeviceModel }
            .Select((v, i) => v is null ? "" : "&" + Parameters[i] + "=" + Uri.EscapeDataString(v)));

    /// <summary>The segment of a request's query; null with the reason when a value is not acceptable. The platform
    /// is a name (iOS, Android, desktop) or a code.</summary>
    public static Segment? Parse(IQueryCollection query, out string? error) =>
        Parse(query["platform"], query["clientVersion"], query["lang"], query["deviceModel"], out error);

    /// <summary>The segment of the four filter values as given (empty for any).</summary>
    public static Segment? Parse(string? platformText, string? clientVersion, string? lang, string? deviceModel,
        out string? error)
    {
        error = null;
        var values = new[] { platformText, clientVersion, lang, deviceModel }
            .Select(v => string.IsNullOrWhiteSpace(v) ? null : v.Trim()).ToArray();
        if (values.FirstOrDefault(v => v is { Length: > MaxLength }) is not null)
        {
            error = "a segment filter may be at most " + MaxLength + " characters";
            return null;
        }

        int? platform = null;
        if (values[0] is { } name)
        {
            platform = PlatformNames.CodeOf(name)
                ?? (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : null);
            if (platform is null)
            {
                error = "platform must be " + string.Join(", ", PlatformNames.Known.Select(k => k.Name)) + " or a number";
                return null;
            }
        }

        return new Segment(platform, values[1], values[2], values[3]);
    }
}
