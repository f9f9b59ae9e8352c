/*
 * Posts each hostile text in each player field to a test game, then fetches the pages, figures and
 * read routes that show what was stored. BuildFields pairs a field with its endpoint and a
 * function that builds a whole post, so only the field under test is odd. The posts have to come
 * first, because the reads are checked against the rows they leave behind. Most problems go into
 * one list asserted empty at the end, so a single run reports them together. The test sits in the
 * abstract class, and two sealed subclasses run it on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Roadblock.Tracker.Tests.Infrastructure;
using Roadblock.Tracker.Tests.ReadApi;

namespace Roadblock.Tracker.Tests;

/// <summary>Hostile text in every field a player supplies, then every page, figure and CSV fetched: each answers 200,
/// no markup arrives unescaped, and no CSV cell starts a formula. Refusing a text is fine; failing on it is not.</summary>
public abstract partial class FuzzPassTests(TrackerHarness harness)
{
    /// <summary>The texts tried in every field.</summary>
    public static readonly IReadOnlyList<string> Hostile =
    [
        // Control characters, and an escape sequence a terminal would run.
        "\u0001\u0007\u0008\u000b\u000c\u001f\u007f", "\u001b[31mred\u001b[0m", "line\r\nbreak",
        // Markup for HTML, attributes and the charts' SVG.
        "<script>alert(1)</script>", "\"><img src=x onerror=alert(1)>", "'><svg onload=alert(1)>",
        "</text></svg><script>alert(1)</script>", "<![CDATA[x]]>&amp;&lt;", "javascript:alert(1)",
        // Formula starters, bare and after blanks.
        "=HYPERLINK(\"http://x\",\"y\")", "+1+1", "-1+1", "@SUM(A1)", " =1+1", "\n=1+1", "\t=1", "\r=1", " \t\r\n@x",
        // Texts at the length limits (currency, fields, receipts) and one past them.
        new string('W', 16), new string('W', 17), new string('W', 512), new string('W', 513), new string('é', 512),
        new string('R', 64 * 1024),
        // Outside the basic plane, and text that turns itself around.
        "😀𝕏🏳️‍🌈", "\u202Egnp.exe\u202C", "\u200Fשלום\u200E", "\u2066=1\u2069",
        // Extreme numbers.
        "9223372036854775807", "-9223372036854775808", "9223372036854775808", "1e308", "-1e308", "NaN", "-0",
        "99999999999999999999.999999", "0.0000001", "2147483648",
    ];

    /// <summary>Every field a player supplies: where it goes, and the other fields of a valid post.</summary>
    private static readonly Dictionary<string, (string Endpoint, Func<long, string, (string, string)[]> Fields)> Fields = BuildFields();

    /// <summary>Every dashboard page.</summary>
    internal static readonly string[] Pages =
        ["overview", "retention", "levels", "sessions", "ab-groups", "revenue", "ads", "money", "devices"];

    /// <summary>Every figure route.</summary>
    internal static readonly string[] Figures =
        ["overview", "retention", "levels", "session-lengths", "session-days", "ab-groups", "revenue", "revenue/recent",
         "ads", "ads/breakdown", "money", "money/days", "money/ltv", "money/first-payments", "devices",
         "device-performance"];

    /// <summary>
    /// Fetched with the admin client as JSON only; the body has to parse, but its values are not
    /// compared.
    /// </summary>
    private static readonly string[] ReadApi = ["players", "sessions", "funnel", "payments", "performance"];

    /// <summary>
    /// Openings of the hostile texts as they look unescaped; once escaped they start with &amp;lt;
    /// and no longer match. The svg probe includes onload, so an SVG chart drawn by the page itself
    /// is not taken for a hit.
    /// </summary>
    private static readonly string[] MarkupProbes =
        ["<script", "<img", "<svg onload", "<![CDATA", "</text></svg><"];

    /// <summary>
    /// Static, so the SQLite and PostgreSQL runs draw from the same counter; Next therefore raises
    /// it atomically.
    /// </summary>
    private static int _receipts;

    [SkippableFact]
    public async Task Hostile_text_in_every_player_field_leaves_every_page_and_csv_whole_escaped_and_inert()
    {
        var f = await FigureFixture.StartAsync(harness);
        var game = f.Game;
        var player = await f.InitializeAsync("fuzz-player");
        var failures = new List<string>();

        foreach (var (name, (endpoint, fields)) in Fields)
        {
            // The field function runs again for each text, so keys, receipts and device ids made
            // inside it are new in each post.
            foreach (var text in Hostile)
            {
                var answer = await game.PostAsync(endpoint, fields(player, text));
                // A 400 is a fair refusal. Any other status is noted and the loop goes on, so one
                // bad text does not hide the next.
                if (answer.Status is not (200 or 400))
                {
                    failures.Add($"post {name} {Show(text)}: {answer.Status} {answer.Text}");
                }
            }
        }

        using var dashboard = await HostileClientTests.SignedInClientAsync(game.Server);
        var fetched = 0;
        foreach (var page in Pages)
        {
            var (status, html) = await GetAsync(dashboard, $"dashboard/{page}?game={game.Id}");
            fetched++;
            Check($"page {page}", status, failures);
            failures.AddRange(MarkupProbes.Where(p => html.Contains(p, StringComparison.OrdinalIgnoreCase))
                .Select(p => $"page {page} holds unescaped {p}"));
        }

        // Each figure is read twice: as CSV with the dashboard's session cookie, and as JSON with
        // the admin client.
        foreach (var figure in Figures)
        {
            var (status, csv) = await GetAsync(dashboard, $"dashboard/games/{game.Id}/{figure}?format=csv");
            var (jsonStatus, _) = await GetAsync(game.Server.Admin, $"admin/games/{game.Id}/{figure}");
            fetched += 2;
            Check($"csv {figure}", status, failures);
            Check($"json {figure}", jsonStatus, failures);
            failures.AddRange(FormulaCells(csv).Select(c => $"csv {figure} has the formula cell {Show(c)}"));
        }

        foreach (var route in ReadApi)
        {
            var (status, json) = await GetAsync(game.Server.Admin, $"admin/games/{game.Id}/{route}");
            fetched++;
            Check($"read {route}", status, failures);
            // An error body was already noted by Check. A 200 with broken JSON makes Parse throw,
            // which ends the test at once.
            if (status == HttpStatusCode.OK)
            {
                using var _ = JsonDocument.Parse(json);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // 9 pages, 16 figures in two formats and 5 read routes make 46 fetches; a loop that skips
        // some of them fails here.
        Assert.Equal(Pages.Length + 2 * Figures.Length + ReadApi.Length, fetched);
        // The posts reached the figures: a page that shows nothing would pass the checks above trivially.
        Assert.Contains("&lt;img src=x", (await GetAsync(dashboard, $"dashboard/devices?game={game.Id}")).Text);
    }

    /// <summary>
    /// Only 200 passes. The dashboard client does not follow redirects, so a page that sends the
    /// caller to sign in is a failure too.
    /// </summary>
    private static void Check(string what, HttpStatusCode status, List<string> failures)
    {
        if (status != HttpStatusCode.OK)
        {
            failures.Add($"{what}: {(int)status}");
        }
    }

    /// <summary>
    /// Returns the status instead of throwing on it, so the caller can add it to the list. The body
    /// is read before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> GetAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The cells a spreadsheet would run: a formula starter as first non-blank character, or a leading tab or
    /// carriage return. Plain numbers are numbers, whatever their sign.</summary>
    private static IEnumerable<string> FormulaCells(string csv) => ParseCells(csv).Where(cell =>
    {
        // Blanks are dropped first, so " =1+1" is judged by its equals sign, while a cell that
        // begins with an apostrophe is judged by the apostrophe and passes.
        var start = cell.TrimStart(' ', '\t', '\r', '\n');
        var formula = start.Length > 0 && "=+-@".Contains(start[0]);
        // The number test sees the untrimmed cell: "-5" passes, but "-1+1" and " -5" count as
        // formulas. A leading tab or carriage return counts even when no starter follows it.
        return (formula && !PlainNumber().IsMatch(cell)) || cell.StartsWith('\t') || cell.StartsWith('\r');
    });

    // Quoted cells may hold commas, doubled quotes and line breaks.
    private static List<string> ParseCells(string csv)
    {
        // A small state machine: quoted tells whether commas and line ends belong to the cell or
        // close it. Rows are not kept apart, because the formula check looks at cells one by one.
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < csv.Length; i++)
        {
            var c = csv[i];
            if (quoted)
            {
                // A doubled quote inside a quoted cell is one literal quote, so "a""b" gives a"b.
                // This test must come before the single quote, which ends the quoting.
                if (c == '"' && i + 1 < csv.Length && csv[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c is ',' or '\n' || (c == '\r' && i + 1 < csv.Length && csv[i + 1] == '\n'))
            {
                cells.Add(cell.ToString());
                cell.Clear();
                // A carriage return with a line feed is one row end. Without this step the line
                // feed would close a second, empty cell.
                if (c == '\r')
                {
                    i++;
                }
            }
            else
            {
                // A lone carriage return lands here and stays in the cell, where FormulaCells can
                // still find it at the start.
                cell.Append(c);
            }
        }

        // Still being inside quotes at the end means that some text broke the quoting, and the
        // cells before it cannot be relied on either.
        Assert.False(quoted, "a CSV cell is left open");
        return cells;
    }

    /// <summary>
    /// An optional minus, digits, then an optional fraction and exponent: "-1e308" matches, "+1+1"
    /// and "-1+1" do not. A leading plus is not accepted.
    /// </summary>
    [GeneratedRegex(@"^-?[0-9]+(\.[0-9]+)?([eE][-+]?[0-9]+)?$")]
    private static partial Regex PlainNumber();

    /// <summary>
    /// Serializing turns control characters into visible escapes on one line, and the cut at 40
    /// characters keeps the 64 KB text out of the failure message.
    /// </summary>
    private static string Show(string text) => JsonSerializer.Serialize(text.Length > 40 ? text[..40] + "…" : text);

    /// <summary>
    /// Escapes a text for use inside a hand-written JSON string; the range drops the outer quotes
    /// that the serializer adds.
    /// </summary>
    private static string Json(string text) => JsonSerializer.Serialize(text)[1..^1];

    private static Dictionary<string, (string, Func<long, string, (string, string)[]>)> BuildFields()
    {
        var fields = new Dictionary<string, (string, Func<long, string, (string, string)[]>)>();
        foreach (var device in new[] { "deviceId", "platform", "environment", "userAge", "lang", "deviceModel",
                     "deviceOs", "clientVersion", "refSource", "adjustId", "advertiserId" })
        {
            // The default of the field under test is filtered out before the hostile value is
            // added, so the post holds that field once. The new GUID gives each post a device of
            // its own, except where deviceId is the field being tried.
            fields["initialize " + device] = ("initialize", (_, v) => [.. TestGame.DeviceFields("fuzz-" + Guid.NewGuid().ToString("N"))
                .Append(("advertiserId", "ad")).Where(x => x.Item1 != device), (device, v)]);
        }

        fields["sessionData k"] = ("updateSessionData", (p, v) => [("playerId", p.ToString()),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{Json(v)}}","d":30,"i":"{}"}]}""")]);
        // The text goes in raw, because d is a number. Texts such as 1e308 stay valid JSON, while
        // markup makes the whole document malformed.
        fields["sessionData d"] = ("updateSessionData", (p, v) => [("playerId", p.ToString()),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{p}}_{{Next()}}","d":{{v}},"i":"{}"}]}""")]);
        fields["sessionData i"] = ("updateSessionData", (p, v) => [("playerId", p.ToString()),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{p}}_{{Next()}}","d":30,"i":"{{Json(v)}}"}]}""")]);
        // Escaped twice, because i is a string that itself holds JSON: the inner call protects the
        // value of n, the outer one the whole inner document.
        fields["sessionData text inside i"] = ("updateSessionData", (p, v) => [("playerId", p.ToString()),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{p}}_{{Next()}}","d":30,"i":"{{Json("{\"n\":\"" + Json(v) + "\"}")}}"}]}""")]);
        fields["keys"] = ("updateSessionDataSuccess", (_, v) => [("keys", v)]);
        // Only stepName is a JSON string; the other members take the text unquoted, as numbers
        // would stand there.
        foreach (var (member, quoted) in new[] { ("stepName", true), ("stepCount", false), ("stepDuration", false), ("status", false) })
        {
            fields["progress " + member] = ("updatePlayerProgress", (p, v) =>
            {
                var values = new Dictionary<string, string> { ["stepName"] = "\"L1\"", ["stepCount"] = "1", ["stepDuration"] = "4", ["status"] = "1" };
                values[member] = quoted ? "\"" + Json(v) + "\"" : v;
                return [("playerId", p.ToString()),
                    ("progress", "[{" + string.Join(',', values.Select(x => $"\"{x.Key}\":{x.Value}")) + "}]")];
            });
        }

        foreach (var member in new[] { "receipt", "price", "currency", "isSubscription", "userInitiated" })
        {
            // A fresh receipt per post keeps it from being answered as a payment already reported,
            // which would store nothing of the hostile field.
            fields["payment " + member] = ("payment", (p, v) => [.. new (string, string)[]
            {
                ("playerId", p.ToString()), ("isSubscription", "0"), ("receipt", "fuzz-receipt-" + Next()), ("price", "1.99"),
                ("currency", "USD"), ("userInitiated", "1"),
            }.Where(x => x.Item1 != member), (member, v)]);
        }

        fields["pushToken"] = ("updatePlayerPushAttributes", (p, v) => [("playerId", p.ToString()), ("pushToken", v)]);
        fields["advertiserId"] = ("updatePlayerAdvertiserId", (p, v) => [("playerId", p.ToString()), ("advertiserId", v)]);
        foreach (var member in new[] { "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps" })
        {
            fields["performance " + member] = ("performance", (_, v) => [.. new (string, string)[]
            {
                ("deviceModel", "Phone"), ("deviceOs", "OS"), ("qualitySetting", "7"), ("initialFps", "30"), ("finalFps", "50"),
            }.Where(x => x.Item1 != member), (member, v)]);
        }

        return fields;
    }

    /// <summary>
    /// Gives 1700000001 first and one more on each call. In an entry key such as 42_1700000001 the
    /// part after the underscore reads as the end time in Unix seconds.
    /// </summary>
    private static int Next() => Interlocked.Increment(ref _receipts) + 1_700_000_000;
}

[Collection("sqlite")]
public sealed class SqliteFuzzPassTests(SqliteHarness harness) : FuzzPassTests(harness);

[Collection("postgres")]
public sealed class PostgresFuzzPassTests(PostgresHarness harness) : FuzzPassTests(harness);
