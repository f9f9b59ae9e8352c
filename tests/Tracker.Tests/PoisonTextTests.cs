/*
 * Sends damaged text, and sound text outside ASCII, into the tracker's text fields and compares
 * database snapshots taken before and after the post. A table of sites describes otherwise valid
 * posts with a mark where the text goes, and the theories pick sites and poisons from it by name.
 * PostAsync swaps the mark for text that is already URL-encoded and builds the form body by hand,
 * so broken bytes reach the server as written. Two more tests read stored text back and probe
 * length limits. The abstract class holds the tests; the two sealed classes at the end run them on
 * SQLite and PostgreSQL.
 */
using System.Text;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>Text that no database should get: NUL, surrogates without their pair, overlong or broken UTF-8, bad
/// escapes. On every text field, ordinary or inside JSON, it is refused with code 3 and stores nothing, on both
/// databases alike; sound text outside ASCII is stored as sent. Field limits count characters, not encoded bytes.</summary>
public abstract class PoisonTextTests(TrackerHarness harness)
{
    /// <summary>
    /// Must not occur in a field value for any other reason: PostAsync splits on it, and a stray
    /// one would put the text in a second place.
    /// </summary>
    private const string Mark = "\u0001";

    /// <summary>A place a text can go: the fields of a valid post, one of them holding the mark where the text goes.
    /// FreeText: any sound text is valid there (an entry key, for one, must be digits). Nested: the mark is inside a
    /// JSON text that is itself a JSON string, so JSON escapes are escaped once more to reach the inner text.</summary>
    public sealed record Site(string Endpoint, (string Key, string Value)[] Fields, bool FreeText = true, bool Nested = false);

    /// <summary>
    /// Left open on purpose: each site that uses it adds the "i" member and closes the object, the
    /// list and the outer object itself.
    /// </summary>
    private const string Entry = "{\"impressionDataList\":[{\"k\":\"{player}_1700000000\",\"d\":30,";

    /// <summary>
    /// The keys are the theory arguments, so a failing case names its field. JsonSites repeats some
    /// of them and must be kept in step: a JSON site missing there would silently lose its escape
    /// cases.
    /// </summary>
    private static readonly Dictionary<string, Site> Sites = new()
    {
        ["initialize deviceId"] = Initialize("deviceId"),
        ["initialize lang"] = Initialize("lang"),
        ["initialize deviceModel"] = Initialize("deviceModel"),
        ["initialize deviceOs"] = Initialize("deviceOs"),
        ["initialize refSource"] = Initialize("refSource"),
        ["initialize adjustId"] = Initialize("adjustId"),
        ["initialize advertiserId"] = Initialize("advertiserId"),
        ["sessionData k"] = new("updateSessionData", [("playerId", "{player}"),
            ("sessionData", "{\"impressionDataList\":[{\"k\":\"{player}_17" + Mark + "\",\"d\":30,\"i\":\"{}\"}]}")], false),
        ["sessionData i"] = new("updateSessionData", [("playerId", "{player}"),
            ("sessionData", Entry + "\"i\":\"ad" + Mark + "\"}]}")], false),
        ["sessionData text inside i"] = new("updateSessionData", [("playerId", "{player}"),
            ("sessionData", Entry + "\"i\":\"{\\\"n\\\":\\\"ad" + Mark + "\\\"}\"}]}")], Nested: true),
        ["sessionData member name"] = new("updateSessionData", [("playerId", "{player}"),
            ("sessionData", Entry + "\"i\":\"{}\",\"x" + Mark + "\":1}]}")]),
        ["keys"] = new("updateSessionDataSuccess", [("keys", "{player}_17" + Mark)], false),
        ["progress stepName"] = new("updatePlayerProgress", [("playerId", "{player}"),
            ("progress", "[{\"stepName\":\"L" + Mark + "\",\"stepCount\":1,\"stepDuration\":42,\"status\":1}]")]),
        ["payment receipt"] = Payment("receipt-" + Mark, "USD"),
        ["payment currency"] = Payment("receipt-1", "US" + Mark),
        ["pushToken"] = new("updatePlayerPushAttributes", [("playerId", "{player}"), ("pushToken", "push-" + Mark)]),
        ["advertiserId"] = new("updatePlayerAdvertiserId", [("playerId", "{player}"), ("advertiserId", "ad-" + Mark)]),
        ["performance deviceModel"] = Performance("Phone" + Mark, "OS"),
        ["performance deviceOs"] = Performance("Phone", "OS" + Mark),
    };

    // Already URL-encoded: bytes no UTF-8 decoder may accept, and escapes that are not escapes.
    private static readonly Dictionary<string, string> EncodedPoisons = new()
    {
        ["NUL"] = "%00",
        ["raw NUL byte"] = "\0",
        ["overlong NUL"] = "%C0%80",
        ["overlong dot, 2 bytes"] = "%C0%AE",
        ["overlong slash, 3 bytes"] = "%E0%80%AF",
        ["overlong slash, 4 bytes"] = "%F0%80%80%AF",
        ["encoded high surrogate"] = "%ED%A0%80",
        ["encoded low surrogate"] = "%ED%B0%80",
        ["above U+10FFFF"] = "%F4%90%80%80",
        ["truncated sequence"] = "%C3",
        ["byte FF"] = "%FF",
        ["lone continuation byte"] = "%80",
        ["bad escape"] = "%zz",
        ["cut escape"] = "%4",
    };

    // JSON escapes: valid JSON syntax that names no valid text (or a NUL, which PostgreSQL cannot store).
    private static readonly Dictionary<string, string> JsonPoisons = new()
    {
        ["escaped NUL"] = @"\u0000",
        ["lone high surrogate"] = @"\ud800",
        ["lone low surrogate"] = @"\udc00",
        ["high surrogate then a letter"] = @"\uD83Dx",
        ["high surrogate then an escaped letter"] = @"\ud83d\u0041",
        ["surrogates in the wrong order"] = @"\ude00\ud83d",
        ["two high surrogates"] = @"\ud83d\ud83d",
    };

    private static readonly HashSet<string> JsonSites =
        ["sessionData k", "sessionData i", "sessionData text inside i", "sessionData member name", "progress stepName"];

    /// <summary>
    /// Crosses 19 sites with the 14 encoded poisons, and the 5 JSON sites with the 7 JSON poisons
    /// as well: 266 + 35 = 301 cases.
    /// </summary>
    public static TheoryData<string, string> PoisonCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var site in Sites.Keys)
        {
            foreach (var poison in EncodedPoisons.Keys)
            {
                cases.Add(site, poison);
            }

            if (JsonSites.Contains(site))
            {
                foreach (var poison in JsonPoisons.Keys)
                {
                    cases.Add(site, poison);
                }
            }
        }

        return cases;
    }

    public static TheoryData<string> FreeTextSites => [.. Sites.Where(s => s.Value.FreeText).Select(s => s.Key)];

    [SkippableTheory]
    [MemberData(nameof(PoisonCases))]
    public async Task Poison_text_is_refused_as_malformed_and_stores_nothing(string site, string poison)
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        // Taken after the player is created, so the only thing that can change it is the post
        // under test.
        var before = await game.Server.SnapshotAsync(game.Id);
        // Encoded poisons go out untouched, since encoding "%C0" again would make it harmless
        // text. JSON poisons are percent-encoded so that their backslashes arrive intact for the
        // JSON parser. A name found in both tables would use the encoded one, so names must differ
        // between them.
        var encoded = EncodedPoisons.TryGetValue(poison, out var bytes) ? bytes : Uri.EscapeDataString(Escaped(Sites[site], JsonPoisons[poison]));

        var answer = await PostAsync(game, Sites[site], player, encoded);

        Assert.Equal(400, answer.Status);
        Assert.Equal(ServerReturnCodes.Malformed, answer.Code);
        Assert.Equal(before, await game.Server.SnapshotAsync(game.Id));
    }

    [SkippableTheory]
    [MemberData(nameof(FreeTextSites))]
    public async Task Sound_text_outside_ascii_is_stored(string site)
    {
        // Accents, a letter outside the basic plane sent raw and as an escaped pair, and U+FFFD itself.
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var before = await game.Server.SnapshotAsync(game.Id);
        // The escaped pair is added only at JSON sites, where a parser joins it into one
        // character. U+FFFD is valid text, but it is also what lenient decoders put in place of
        // broken bytes, so a check that merely looked for it after decoding would fail here.
        var text = JsonSites.Contains(site) ? Escaped(Sites[site], "é😀\\ud83d\\ude00\uFFFD") : "é😀\uFFFD";

        var answer = await PostAsync(game, Sites[site], player, Uri.EscapeDataString(text));

        Assert.Equal(200, answer.Status);
        Assert.Equal(0, answer.Code);
        Assert.NotEqual(before, await game.Server.SnapshotAsync(game.Id));
    }

    [SkippableFact]
    public async Task Text_outside_ascii_is_stored_as_sent()
    {
        var game = await harness.Server.NewGameAsync();
        var device = "gerät-😀-" + Guid.NewGuid().ToString("N");
        var player = await game.NewPlayerAsync(device);
        var impression = """{"n":"Café 😀 \ud83d\ude00"}""";
        // Backslashes are doubled before quotes are escaped; the other way round, the backslashes
        // added for the quotes would be doubled too. "I" is replaced last, so the impression
        // itself is not searched for "P".
        var sessionData = """{"impressionDataList":[{"k":"P_1700000000","d":30,"i":"I"}]}"""
            .Replace("P", player.ToString()).Replace("I", impression.Replace("\\", "\\\\").Replace("\"", "\\\""));

        var answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", sessionData));

        Assert.Equal(0, answer.Code);
        Assert.Equal([player], await game.Server.QueryAsync<long>("SELECT id FROM players WHERE device_id = @Device",
            new { Device = device }));
        Assert.Equal([impression], await game.Server.QueryAsync<string>(
            "SELECT impression_data FROM session_entries WHERE player_id = @Player", new { Player = player }));
    }

    [SkippableTheory]
    [InlineData("lang", 512, 200)]
    [InlineData("lang", 513, 400)]
    [InlineData("sessionData", 4000, 200)]
    [InlineData("sessionData", 4001, 400)]
    public async Task Field_limits_count_characters_not_encoded_bytes(string field, int characters, int status)
    {
        // Each "é" is six bytes encoded; counted on encoded bytes, every case here would be far over its limit.
        var server = await harness.StartServerAsync(configure: o =>
        {
            // The sessionData cases sit exactly at this limit and one above it. The 512 of the
            // lang cases is not set here, so they depend on the server's own setting.
            o.Limits.MaxJsonFieldLength = 4000;
            o.Limits.MaxReceiptLength = 4000;
        });
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        Answer answer;
        if (field == "lang")
        {
            var fields = TestGame.DeviceFields("limit-device");
            answer = await game.PostAsync("initialize", [.. fields.Select(f => f.Item1 == "lang" ? (f.Item1, new string('é', characters)) : f)]);
        }
        else
        {
            var frame = """{"impressionDataList":[{"k":"P_1700000000","d":30,"i":"{\"n\":\"\"}"}]}""".Replace("P", player.ToString());
            // The last seven characters are \"}"}]}, so the filler lands inside the empty inner
            // string and the JSON stays valid. With a one-digit player id the frame has 71
            // characters, and 3929 fillers bring it to 4000.
            var text = frame.Insert(frame.Length - 7, new string('é', characters - frame.Length));
            Assert.Equal(characters, text.Length);
            answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", text));
        }

        Assert.Equal(status, answer.Status);
        // The code shows that the post was refused for its length and not as malformed text.
        Assert.Equal(status == 200 ? 0 : ServerReturnCodes.TooLarge, answer.Code);
    }

    /// <summary>
    /// Written by hand because a ready-made form content would percent-encode the poison once more.
    /// The game's own fields come first, then the site's; every pair ends in "&amp;", and the last
    /// one is cut off below.
    /// </summary>
    private static async Task<Answer> PostAsync(TestGame game, Site site, long player, string encodedText)
    {
        var body = new StringBuilder();
        foreach (var (key, value) in game.Form())
        {
            body.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        }

        foreach (var (key, value) in site.Fields)
        {
            // Only the parts around the mark are encoded here: "push-" + mark with the poison
            // "%00" becomes "push-%00". A value without a mark gives a single part, so the join
            // adds nothing to it.
            var parts = value.Replace("{player}", player.ToString()).Split(Mark);
            body.Append(key).Append('=').AppendJoin(encodedText, parts.Select(Uri.EscapeDataString)).Append('&');
        }

        // Latin-1 carries a raw byte through unchanged, where other encodings would replace it.
        using var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body.ToString(0, body.Length - 1)));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var response = await game.Server.Http.PostAsync(site.Endpoint, content);
        return await Answer.ReadAsync(response);
    }

    /// <summary>
    /// Appends the mark to one field's valid value and leaves the rest alone. A name that matches
    /// no field would yield a post without a mark, and so without the poison.
    /// </summary>
    private static Site Initialize(string field) =>
        new("initialize", TestGame.DeviceFields("poison-device").Append(("advertiserId", "ad"))
            .Select(f => f.Item1 == field ? (f.Item1, f.Item2 + Mark) : f).ToArray());

    private static string Escaped(Site site, string json) => site.Nested ? json.Replace("\\", "\\\\") : json;

    private static Site Payment(string receipt, string currency) => new("payment",
        [("playerId", "{player}"), ("isSubscription", "0"), ("receipt", receipt), ("price", "4.99"), ("currency", currency), ("userInitiated", "1")]);

    private static Site Performance(string model, string os) => new("performance",
        [("deviceModel", model), ("deviceOs", os), ("qualitySetting", "7"), ("initialFps", "30"), ("finalFps", "50")]);
}

/// <summary>
/// xUnit cannot run the abstract base, so its tests run through this class and the PostgreSQL one,
/// each with the harness of its collection.
/// </summary>
[Collection("sqlite")]
public sealed class SqlitePoisonTextTests(SqliteHarness harness) : PoisonTextTests(harness);

[Collection("postgres")]
public sealed class PostgresPoisonTextTests(PostgresHarness harness) : PoisonTextTests(harness);
