/*
 * Posts good and bad forms to a tracker and checks the status, the code and whether stored data
 * changed. The tables of valid fields and bad texts are expanded by BuildCases, during static
 * initialization, into a dictionary of named cases; the theory receives a name, looks the case up
 * and builds its form from two fresh games and their players. Forms are therefore made only when a
 * case runs, by changing a valid form in one respect. The abstract class holds all of the logic,
 * and the two subclasses at the end run it on SQLite and on PostgreSQL.
 */
using System.Text;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Tests.Infrastructure;
using Field = System.Collections.Generic.KeyValuePair<string, string>;

namespace Roadblock.Tracker.Tests;

/// <summary>Refused requests: every one answers 4xx with a non-zero code and stores nothing; the valid form of each endpoint is stored.</summary>
public abstract class BadInputTests(TrackerHarness harness)
{
    /// <summary>
    /// Goes only into fields that must hold a number, so the expected answer is Malformed.
    /// </summary>
    private const string Sql = "1'); DROP TABLE players; --";

    /// <summary>What a case may use: the game, another game, and a player of each.</summary>
    public sealed record Context(TestGame Game, TestGame Other, long Player, long OtherPlayer);

    /// <summary>One request to send and the answer expected (status 200 and code 0 for the valid control cases).</summary>
    public sealed record Case(string Endpoint, Func<Context, List<Field>> Form, int Status, int Code, string? ContentType = null);

    /// <summary>
    /// Each field named here also produces refusal cases in BuildCases, so a new endpoint or field
    /// is covered by adding it here. Valid replaces {player} with the id of the case's own player.
    /// </summary>
    private static readonly Dictionary<string, (string, string)[]> ValidFields = new()
    {
        ["initialize"] = TestGame.DeviceFields("bad-input-device"),
        ["updateSessionData"] = [("playerId", "{player}"), ("sessionData", """{"impressionDataList":[{"k":"{player}_1700000000","d":30,"i":"{}"}]}""")],
        ["updateSessionDataSuccess"] = [("keys", "{player}_1700000000")],
        ["updateSession"] = [("playerId", "{player}"), ("duration", "30"), ("rewardedWatched", "1"), ("interstitialWatched", "0"), ("bannerWatched", "2")],
        ["updatePlayerProgress"] = [("playerId", "{player}"), ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":42,"status":1}]""")],
        ["payment"] = [("playerId", "{player}"), ("isSubscription", "0"), ("receipt", "receipt-1"), ("price", "4.99"), ("currency", "USD"), ("userInitiated", "1")],
        ["updatePlayerPushAttributes"] = [("playerId", "{player}"), ("pushToken", "push-1")],
        ["updatePlayerAbTestAttributes"] = [("playerId", "{player}"), ("abTestId", "3"), ("abTestGroup", "1")],
        ["updatePlayerAdvertiserId"] = [("playerId", "{player}"), ("advertiserId", "ad-1")],
        ["performance"] = [("deviceModel", "Phone"), ("deviceOs", "OS"), ("qualitySetting", "7"), ("initialFps", "30"), ("finalFps", "50")],
    };

    /// <summary>
    /// These fields get no "missing" case. An endpoint without an entry has all its fields treated
    /// as required.
    /// </summary>
    private static readonly Dictionary<string, string[]> OptionalFields = new()
    {
        ["initialize"] = ["refSource", "adjustId"],
        ["payment"] = ["price", "currency"],
    };

    /// <summary>
    /// Decides which refusals a field gets: those listed are tried with an overlong value, the
    /// others with text that is not a number. A new free-text field left out of this set would
    /// wrongly be expected to fail on "12abc".
    /// </summary>
    private static readonly HashSet<string> TextFields =
        ["deviceId", "lang", "deviceModel", "deviceOs", "refSource", "adjustId", "receipt", "currency", "pushToken", "advertiserId"];

    /// <summary>
    /// A text's position becomes part of its case name (#0, #1 and so on), so inserting one in the
    /// middle renames those after it. The "i" value is itself JSON inside a string, which is why
    /// "{x" counts as malformed although the outer document parses.
    /// </summary>
    private static readonly string[] BadSessionData =
    [
        "{", "[]", "\"text\"", """{"impressionDataList":{}}""", """{"impressionDataList":[1]}""",
        """{"impressionDataList":[{"d":30,"i":"{}"}]}""", """{"impressionDataList":[{"k":"abc","d":30,"i":"{}"}]}""",
        """{"impressionDataList":[{"k":"1_2","d":-5,"i":"{}"}]}""", """{"impressionDataList":[{"k":"1_2","d":"30","i":"{}"}]}""",
        """{"impressionDataList":[{"k":"1_2","d":30,"i":"{x"}]}""", """{"impressionDataList":[{"k":"1_2","d":30}]}""",
        """{"impressionDataList":[{"k":"1_2','','');--","d":30,"i":"{}"}]}""",
    ];

    /// <summary>
    /// Covers a wrong outer type, missing members, numbers sent as strings, an empty name, a
    /// fraction, a negative count and an array cut off after a complete entry.
    /// </summary>
    private static readonly string[] BadProgress =
    [
        "[", "{}", "[1]", """[{"stepName":"L001"}]""", """[{"stepName":"L001","stepCount":"2","stepDuration":1,"status":1}]""",
        """[{"stepName":"","stepCount":1,"stepDuration":1,"status":1}]""", """[{"stepName":"L001","stepCount":1,"stepDuration":1,"status":1.5}]""",
        """[{"stepName":"L001","stepCount":-1,"stepDuration":1,"status":1}]""", """[{"stepName":1,"stepCount":1,"stepDuration":1,"status":1}]""",
        """[{"stepName":"L001","stepCount":1,"stepDuration":1,"status":1},""",
    ];

    /// <summary>
    /// Mostly near misses of one valid id: without hyphens, in braces, or with a space at either
    /// end. The one with a leading space has lost its last digit and the one ending in "g" is not
    /// hexadecimal; both still have 36 characters, so a check of length alone would let them
    /// through.
    /// </summary>
    private static readonly string[] BadBatchIds =
    [
        "", " ", "abc", "6f1c2a4e93b04c8e9d1a2b7e5f0c3d11", "{6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11}",
        "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11 ", " 6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d1", "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d1g",
        "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11-6f1c2a4e", new string('a', 70 * 1024), "1'); DROP TABLE progress; --",
    ];

    /// <summary>
    /// Either half of a key may be missing ("_5", "5_"), and one bad key among good ones, such as
    /// the empty one in "1_2,,1_3", refuses the whole list.
    /// </summary>
    private static readonly string[] BadKeys = ["", ",", "abc", "1_2,,1_3", "1_2;DROP TABLE session_acks", "1_2 ", "_5", "5_"];

    /// <summary>
    /// Must stay below the tables above: static fields are initialized in textual order, and
    /// BuildCases would find a table declared later still null.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = BuildCases();

    /// <summary>
    /// Only the names go to xUnit, as plain strings it can list and run one by one; a Case holds a
    /// delegate, which it could not serialize.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public async Task Request_is_answered_as_expected_and_refusals_store_nothing(string name)
    {
        var request = Cases[name];
        var game = await harness.Server.NewGameAsync();
        var other = await harness.Server.NewGameAsync();
        var context = new Context(game, other, await game.NewPlayerAsync(), await other.NewPlayerAsync());
        // Taken after both players exist, so that creating them does not count as a change made by
        // the request.
        var before = await game.Server.SnapshotAsync(game.Id);
        var otherBefore = await other.Server.SnapshotAsync(other.Id);

        // A case with its own content type never calls its Form; it sends a small JSON body
        // instead.
        HttpContent content = request.ContentType is null
            ? new StringContent(Encode(request.Form(context)), Encoding.ASCII, "application/x-www-form-urlencoded")
            : new StringContent("{\"gameId\":" + game.Id + "}", Encoding.UTF8, request.ContentType);
        using var message = new HttpRequestMessage(HttpMethod.Post, request.Endpoint) { Content = content };
        // The tracker refuses an oversized body from its length alone; waiting for its go-ahead keeps the body from
        // still being sent when that refusal closes the connection.
        message.Headers.ExpectContinue = true;
        using var response = await game.Server.Http.SendAsync(message);
        var answer = await Answer.ReadAsync(response);

        Assert.Equal(request.Status, answer.Status);
        Assert.Equal(request.Code, answer.Code);
        // Checked for valid requests too: a post for one game must not touch another game's data.
        Assert.Equal(otherBefore, await other.Server.SnapshotAsync(other.Id));
        var after = await game.Server.SnapshotAsync(game.Id);
        if (request.Status == 200)
        {
            // The control cases prove that the snapshot notices what each endpoint stores; without
            // them, an equal snapshot after a refusal would show little.
            Assert.NotEqual(before, after);
        }
        else
        {
            Assert.Equal(before, after);
        }
    }

    /// <summary>
    /// Cases are stored by name through the indexer, so a repeated name silently replaces the
    /// earlier case instead of failing.
    /// </summary>
    private static Dictionary<string, Case> BuildCases()
    {
        var cases = new Dictionary<string, Case>();
        foreach (var (endpoint, fields) in ValidFields)
        {
            // Wraps the change in a delegate, because the secrets and player ids it needs exist
            // only once the test has made its context.
            void Add(string what, Func<Context, List<Field>, List<Field>> change, int status, int code) =>
                cases[endpoint + ": " + what] = new Case(endpoint, c => change(c, Valid(c, fields)), status, code);

            Add("valid form", (_, f) => f, 200, 0);
            Add("wrong secret", (c, f) => Set(f, "secretKey", c.Game.Secret + "x"), 401, ServerReturnCodes.Unauthorized);
            Add("secret of another game", (c, f) => Set(f, "secretKey", c.Other.Secret), 401, ServerReturnCodes.Unauthorized);
            Add("missing secret", (_, f) => Remove(f, "secretKey"), 401, ServerReturnCodes.Unauthorized);
            Add("empty secret", (_, f) => Set(f, "secretKey", ""), 401, ServerReturnCodes.Unauthorized);
            Add("unknown game", (_, f) => Set(f, "gameId", "987654"), 401, ServerReturnCodes.Unauthorized);
            Add("non-numeric gameId", (_, f) => Set(f, "gameId", "abc"), 400, ServerReturnCodes.Malformed);
            Add("SQL in gameId", (_, f) => Set(f, "gameId", Sql), 400, ServerReturnCodes.Malformed);
            Add("missing gameId", (_, f) => Remove(f, "gameId"), 400, ServerReturnCodes.Malformed);
            Add("missing clientApiVersion", (_, f) => Remove(f, "clientApiVersion"), 400, ServerReturnCodes.Malformed);
            Add("SQL in clientApiVersion", (_, f) => Set(f, "clientApiVersion", Sql), 400, ServerReturnCodes.Malformed);
            // Repeats the last field with the same valid value, so only the repetition can be the
            // reason for refusal.
            Add("repeated field", (_, f) => [.. f, f[^1]], 400, ServerReturnCodes.Malformed);
            // The padding alone is 1,048,577 characters, one over 1 MiB, whatever the other fields
            // add. This is the case that expects status 413; too many fields or an overlong field
            // share its code but answer 400.
            Add("oversized body", (_, f) => [.. f, new("padding", new string('x', 1024 * 1024 + 1))], 413, ServerReturnCodes.TooLarge);
            Add("too many fields", (_, f) => [.. f, .. Enumerable.Range(0, 40).Select(i => new Field("extra" + i, "1"))], 400, ServerReturnCodes.TooLarge);
            cases[endpoint + ": not a form"] = new Case(endpoint, _ => [], 400, ServerReturnCodes.Malformed, "application/json");

            foreach (var (field, _) in fields)
            {
                // For example, "price" of payment is optional and not text: it gets no "missing"
                // case, but does get the SQL and "12abc" ones.
                if (!OptionalFields.GetValueOrDefault(endpoint, []).Contains(field))
                {
                    Add("missing " + field, (_, f) => Remove(f, field), 400, ServerReturnCodes.Malformed);
                }

                if (TextFields.Contains(field))
                {
                    // 71,680 characters: too long for a field, yet far below the oversized body
                    // above, so 400 is expected and not 413.
                    Add("too long " + field, (_, f) => Set(f, field, new string('x', 70 * 1024)), 400, ServerReturnCodes.TooLarge);
                }
                else if (field is not ("sessionData" or "progress" or "keys"))
                {
                    // The three structured fields are left out here, as they have their own lists
                    // of malformed texts below.
                    Add("SQL in " + field, (_, f) => Set(f, field, Sql), 400, ServerReturnCodes.Malformed);
                    Add("non-numeric " + field, (_, f) => Set(f, field, "12abc"), 400, ServerReturnCodes.Malformed);
                }
            }

            if (fields.Any(f => f.Item1 == "playerId"))
            {
                Add("negative playerId", (_, f) => Set(f, "playerId", "-4"), 400, ServerReturnCodes.Malformed);
                // A real player of the wrong game must get the same answer as one that does not
                // exist.
                Add("player of another game", (c, f) => Set(f, "playerId", c.OtherPlayer.ToString()), 400, ServerReturnCodes.UnknownPlayer);
                Add("player that does not exist", (_, f) => Set(f, "playerId", "8888888888"), 400, ServerReturnCodes.UnknownPlayer);
            }
        }

        void AddJson(string endpoint, string field, string[] texts)
        {
            for (var i = 0; i < texts.Length; i++)
            {
                // Copied for the delegate, which runs after the loop has ended: reading texts[i]
                // there would use the final i, past the end of the array.
                var text = texts[i];
                cases[endpoint + ": malformed " + field + " #" + i] = new Case(endpoint,
                    c => Set(Valid(c, ValidFields[endpoint]), field, text), 400, ServerReturnCodes.Malformed);
            }
        }
        AddJson("updateSessionData", "sessionData", BadSessionData);
        AddJson("updatePlayerProgress", "progress", BadProgress);
        AddJson("updateSessionDataSuccess", "keys", BadKeys);
        // The batch id is appended because the valid form lacks it, and that form is accepted
        // without one. Passing two ids produces a repeated field.
        List<Field> WithBatchId(Context c, params string[] ids) =>
            [.. Valid(c, ValidFields["updatePlayerProgress"]), .. ids.Select(id => new Field("progressBatchId", id))];
        for (var i = 0; i < BadBatchIds.Length; i++)
        {
            var id = BadBatchIds[i];
            cases["updatePlayerProgress: malformed progressBatchId #" + i] = new Case("updatePlayerProgress",
                c => WithBatchId(c, id), 400, ServerReturnCodes.Malformed);
        }
        cases["updatePlayerProgress: valid progressBatchId"] = new Case("updatePlayerProgress",
            c => WithBatchId(c, "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11"), 200, 0);
        cases["updatePlayerProgress: repeated progressBatchId"] = new Case("updatePlayerProgress",
            c => WithBatchId(c, "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11", "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11"), 400,
            ServerReturnCodes.Malformed);
        cases["performance: quality setting out of range"] = new Case("performance",
            c => Set(Valid(c, ValidFields["performance"]), "qualitySetting", "11"), 400, ServerReturnCodes.Malformed);
        cases["payment: price with a comma"] = new Case("payment",
            c => Set(Valid(c, ValidFields["payment"]), "price", "4,99"), 400, ServerReturnCodes.Malformed);
        cases["payment: flag other than 1 or 0"] = new Case("payment",
            c => Set(Valid(c, ValidFields["payment"]), "isSubscription", "true"), 400, ServerReturnCodes.Malformed);
        return cases;
    }

    /// <summary>
    /// With player 12, "{player}_1700000000" becomes "12_1700000000"; values without the
    /// placeholder pass unchanged.
    /// </summary>
    private static List<Field> Valid(Context c, (string, string)[] fields) =>
        c.Game.Form([.. fields.Select(f => (f.Item1, f.Item2.Replace("{player}", c.Player.ToString())))]);

    /// <summary>
    /// Replaces the value in place and adds nothing: with a key the form lacks, the form stays
    /// valid and the case would no longer test a refusal.
    /// </summary>
    private static List<Field> Set(List<Field> form, string key, string value) =>
        [.. form.Select(f => f.Key == key ? new Field(key, value) : f)];

    private static List<Field> Remove(List<Field> form, string key) => [.. form.Where(f => f.Key != key)];

    /// <summary>
    /// Escaping keeps "&amp;" and "=" inside a value from splitting it, and leaves only ASCII, so
    /// the ASCII encoding of the body loses nothing.
    /// </summary>
    private static string Encode(List<Field> form) =>
        string.Join('&', form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}

/// <summary>
/// The inherited theory runs once per subclass, each with the harness of its collection.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteBadInputTests(SqliteHarness harness) : BadInputTests(harness);

[Collection("postgres")]
public sealed class PostgresBadInputTests(PostgresHarness harness) : BadInputTests(harness);
