/*
 * Posts the reports of a game client to a running server and checks them twice: as rows, through
 * SQL, and as sums, through the admin read API. The tests live in an abstract class, and the two
 * sealed classes at the end run them against SQLite and PostgreSQL, so each query must be valid on
 * both. Tests on the shared server keep apart by registering their own games and filtering by game
 * or player. Those that need a fake clock, a changed option or a separate count of wrong tokens
 * start a server of their own. An answer has an HTTP status and a code of its own, and the tests
 * compare both where a 200 alone would not prove acceptance.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The reports the client sends after start-up: sessions, progress, payments, player attributes, performance.</summary>
public abstract class ReportingTests(TrackerHarness harness)
{
    /// <summary>
    /// Builds the sessionData form value. The impressions go in as a string, so they end up as JSON
    /// text escaped inside JSON: ("7_1", 30, "{}") becomes
    /// {"impressionDataList":[{"k":"7_1","d":30,"i":"{}"}]}.
    /// </summary>
    private static string SessionData(params (string Key, int Duration, string Impressions)[] entries) =>
        new JsonObject
        {
            ["impressionDataList"] = new JsonArray([.. entries.Select(e => (JsonNode)new JsonObject
            {
                ["k"] = e.Key, ["d"] = e.Duration, ["i"] = e.Impressions,
            })]),
        }.ToJsonString();

    [SkippableFact]
    public async Task Resent_session_entries_are_stored_once_and_a_new_content_under_the_same_key_is_kept()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        const string impressions = "{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0}]}";
        var first = SessionData(($"{player}_1700000000", 30, "{}"), ($"{player}_1700000030", 12, impressions));
        // The answer to the first post was lost: the client sends both again, plus a new entry.
        var resent = SessionData(($"{player}_1700000000", 30, "{}"), ($"{player}_1700000030", 12, impressions),
            ($"{player}_1700000060", 5, "{}"));
        // Two entries made in the same second share a key but not their content.
        var sameSecond = SessionData(($"{player}_1700000060", 7, "{}"));

        // The posts add two entries, then one, then none, then one. The last has a known key but 7
        // seconds instead of 5, so key and content together decide what is a repeat.
        foreach (var data in new[] { first, resent, resent, sameSecond })
        {
            var answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", data));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        Assert.Equal(4, (await game.CountRowsAsync())["session_entries"]);
        var stored = await game.Server.QueryAsync<string>(
            "SELECT impression_data FROM session_entries WHERE player_id = @P AND entry_key = @K",
            new { P = player, K = $"{player}_1700000030" });
        // The text must come back character for character. Parsing it and writing it out again
        // could change details such as 0.0.
        Assert.Equal(impressions, Assert.Single(stored));
        var sessions = await game.Server.AdminGetAsync($"admin/games/{game.Id}/sessions");
        Assert.Equal(30 + 12 + 5 + 7, sessions.Json.GetProperty("data").GetProperty("entrySeconds").GetInt64());
    }

    [SkippableFact]
    public async Task The_session_summary_read_in_pages_of_two_ids_counts_every_row_of_its_game_once()
    {
        // The clock starts at noon and stands still, so the one-day step below lands at noon of
        // the next day and the split into days does not depend on when the test runs.
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 5, 1, 12, 0, 0, TimeSpan.Zero));
        // The two games store seven session entries between them, so pages of two ids force the
        // read across several page borders, where a row could be skipped or counted twice.
        var server = await harness.StartServerAsync(time, o => o.Storage.ReadPageIds = 2);
        var game = await server.NewGameAsync();
        var other = await server.NewGameAsync();
        var (a1, a2, b1) = (await game.NewPlayerAsync("a1"), await game.NewPlayerAsync("a2"), await other.NewPlayerAsync("b1"));
        async Task Entries(TestGame owner, long player, params int[] durations)
        {
            // Keys come from the standing clock plus an index, so a1's later entry of 30 seconds
            // gets the same key as its first one of 10 seconds. Only the differing duration keeps
            // them apart, so durations for one player on one day must not repeat at the same
            // index.
            var data = SessionData([.. durations.Select((d, i) => ($"{player}_{time.GetUtcNow().ToUnixTimeSeconds() + i}", d, "{}"))]);
            var answer = await owner.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", data));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        // The older report carries a duration without a key, and the summary counts it under
        // separate legacy figures.
        async Task Legacy(long player, int duration)
        {
            var answer = await game.PostAsync("updateSession", ("playerId", player.ToString()),
                ("duration", duration.ToString()), ("rewardedWatched", "0"), ("interstitialWatched", "0"),
                ("bannerWatched", "0"));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        // The other game's rows sit between this game's, so pages hold rows of both.
        await Entries(game, a1, 10, 20);
        await Entries(other, b1, 100, 200);
        await Entries(game, a1, 30);
        await Legacy(a2, 7);
        time.Advance(TimeSpan.FromDays(1));
        await Entries(other, b1, 300);
        await Entries(game, a2, 5);
        await Legacy(a1, 9);

        var summary = (await server.AdminGetAsync($"admin/games/{game.Id}/sessions")).Json.GetProperty("data");
        // Entries give 10 + 20 + 30 + 5 = 65 seconds and legacy reports 7 + 9 = 16, together 81.
        // The other game's 600 seconds must not show up anywhere.
        Assert.Equal((81L, 65L, 4L, 16L, 2L, 2L), (summary.GetProperty("totalSeconds").GetInt64(),
            summary.GetProperty("entrySeconds").GetInt64(), summary.GetProperty("entries").GetInt64(),
            summary.GetProperty("legacySeconds").GetInt64(), summary.GetProperty("legacyReports").GetInt64(),
            summary.GetProperty("players").GetInt64()));
        // A day's entries include legacy reports, unlike the entries of the whole summary: day one
        // has 3 + 1 = 4 with 10 + 20 + 30 + 7 = 67 seconds, day two has 1 + 1 = 2 with 5 + 9 = 14.
        Assert.Equal(new[] { ("2025-05-01", 67L, 4L), ("2025-05-02", 14L, 2L) },
            summary.GetProperty("days").EnumerateArray().Select(d => (d.GetProperty("day").GetString()!,
                d.GetProperty("seconds").GetInt64(), d.GetProperty("entries").GetInt64())));
    }

    [SkippableFact]
    public async Task The_day_counts_each_stored_entry_once_through_resends_and_repeats_within_a_post()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var posts = new[]
        {
            SessionData(($"{player}_1", 30, "{}"), ($"{player}_2", 12, "{}")),
            // The answer was lost: both again, plus a new one.
            SessionData(($"{player}_1", 30, "{}"), ($"{player}_2", 12, "{}"), ($"{player}_3", 5, "{}")),
            // Nothing new at all.
            SessionData(($"{player}_3", 5, "{}")),
            // The same entry twice in one post.
            SessionData(($"{player}_4", 8, "{}"), ($"{player}_4", 8, "{}")),
        };

        foreach (var data in posts)
        {
            var answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", data));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        // These are running totals in the player's day row and not a count of stored entries, so a
        // post has to raise them by what it really inserted. The four posts add 42, 5, 0 and 8
        // seconds, which makes 55 over four entries.
        var day = await game.Server.QueryAsync<(long Entries, long Seconds)>(
            "SELECT session_entries, session_seconds FROM player_days WHERE player_id = @P", new { P = player });
        Assert.Equal((4L, 30L + 12 + 5 + 8), Assert.Single(day));
    }

    [SkippableFact]
    public async Task Acknowledged_keys_are_recorded_once_each()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();

        // Seven keys are sent and three are new. The third post covers both kinds of repeat: a key
        // known from an earlier post and a key given twice in the same list.
        foreach (var keys in new[] { $"{player}_1,{player}_2", $"{player}_1,{player}_2", $"{player}_2,{player}_3,{player}_3" })
        {
            var answer = await game.PostAsync("updateSessionDataSuccess", ("keys", keys));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        // The posts name no player, so the rows are found by game.
        var keysStored = await game.Server.QueryAsync<string>(
            "SELECT entry_key FROM session_acks WHERE game_id = @G ORDER BY entry_key", new { G = game.Id });
        Assert.Equal([$"{player}_1", $"{player}_2", $"{player}_3"], keysStored);
    }

    [SkippableFact]
    public async Task Legacy_session_stores_duration_and_ad_counters()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();

        // The four numbers all differ, so a value written to the wrong column would show in the
        // comparison.
        var answer = await game.PostAsync("updateSession", ("playerId", player.ToString()), ("duration", "95"),
            ("rewardedWatched", "2"), ("interstitialWatched", "3"), ("bannerWatched", "7"));

        Assert.Equal((200, 0), (answer.Status, answer.Code));
        var row = Assert.Single(await game.Server.QueryAsync<(long, long, long, long)>(
            "SELECT duration, rewarded_watched, interstitial_watched, banner_watched FROM legacy_sessions WHERE player_id = @P",
            new { P = player }));
        Assert.Equal((95L, 2L, 3L, 7L), row);
    }

    [SkippableFact]
    public async Task Progress_records_add_up_per_player_step_and_status()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var other = await game.NewPlayerAsync();

        async Task Send(long who, string progress)
        {
            var answer = await game.PostAsync("updatePlayerProgress", ("playerId", who.ToString()), ("progress", progress));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }
        // L001 comes twice in one post with different statuses, which must stay two rows and not
        // be merged by step name.
        await Send(player, """[{"stepName":"GameStart","stepCount":1,"stepDuration":12,"status":1},{"stepName":"L001","stepCount":2,"stepDuration":95,"status":0},{"stepName":"L001","stepCount":1,"stepDuration":40,"status":1}]""");
        await Send(player, """[{"stepName":"L001","stepCount":1,"stepDuration":10,"status":0},{"stepName":"L002","stepCount":1,"stepDuration":20,"status":0}]""");
        await Send(other, """[{"stepName":"L001","stepCount":1,"stepDuration":33,"status":1}]""");

        var rows = await game.Server.QueryAsync<(string, long, long, long)>(
            "SELECT step_name, status, step_count, step_duration FROM progress WHERE player_id = @P ORDER BY step_name, status",
            new { P = player });
        // For L001 with status 0 the two posts add up to 2 + 1 = 3 steps and 95 + 10 = 105
        // seconds. The other player's 33 seconds are absent because sums are kept per player.
        Assert.Equal([("GameStart", 1L, 1L, 12L), ("L001", 0L, 3L, 105L), ("L001", 1L, 1L, 40L), ("L002", 0L, 1L, 20L)], rows);

        var funnel = await game.Server.AdminGetAsync($"admin/games/{game.Id}/funnel");
        var level1 = funnel.Json.GetProperty("data").EnumerateArray().Single(s => s.GetProperty("stepName").GetString() == "L001");
        Assert.Equal(2, level1.GetProperty("players").GetInt64());
        Assert.Equal(2, level1.GetProperty("completedPlayers").GetInt64());
        // Attempts take in both statuses and both players, 3 + 1 + 1 = 5, while completions take
        // only status 1, 1 + 1 = 2.
        Assert.Equal(5, level1.GetProperty("attempts").GetInt64());
        Assert.Equal(2, level1.GetProperty("completions").GetInt64());
        Assert.Equal(105 + 40 + 33, level1.GetProperty("seconds").GetInt64());
    }

    [SkippableFact]
    public async Task A_progress_batch_id_already_stored_for_the_player_adds_nothing_and_other_ids_add_up()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var other = await game.NewPlayerAsync();
        // The "D" format writes lower-case digits, and the stored ids are compared with this form
        // at the end. The copy sent in capitals must therefore match the same batch without
        // leaving a row of its own.
        var first = Guid.NewGuid().ToString("D");
        var second = Guid.NewGuid().ToString("D");
        const string level1 = """[{"stepName":"L001","stepCount":1,"stepDuration":30,"status":0}]""";
        const string level2 = """[{"stepName":"L001","stepCount":2,"stepDuration":50,"status":0},{"stepName":"L002","stepCount":1,"stepDuration":7,"status":1}]""";

        // Without a batch id the field is left out altogether, not sent empty.
        Task<Answer> Send(long who, string progress, string? batchId) => batchId is null
            ? game.PostAsync("updatePlayerProgress", ("playerId", who.ToString()), ("progress", progress))
            : game.PostAsync("updatePlayerProgress", ("playerId", who.ToString()), ("progress", progress), ("progressBatchId", batchId));

        var answers = new List<Answer>
        {
            await Send(player, level1, first),
            // Lost answers: the same batch again, once in capitals, and several copies arriving at once.
            await Send(player, level1, first),
            await Send(player, level1, first.ToUpperInvariant()),
        };
        // Eight copies race for one id. Exactly one may add its numbers, and the others must still
        // be answered as accepted, so recording the id and adding the progress have to succeed or
        // fail as one step; a separate look-up first would let two copies through.
        answers.AddRange(await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Send(player, level2, second))));
        // The same id from another player is that player's own batch; a batch without id adds up as it always did.
        answers.Add(await Send(other, level1, first));
        // These two posts are identical and both count, because without an id the server has
        // nothing to recognise a repeat by.
        answers.Add(await Send(player, level1, null));
        answers.Add(await Send(player, level1, null));

        Assert.All(answers, a => Assert.Equal((200, 0), (a.Status, a.Code)));
        var rows = await game.Server.QueryAsync<(long, string, long, long, long)>(
            "SELECT player_id, step_name, status, step_count, step_duration FROM progress WHERE game_id = @G ORDER BY player_id, step_name, status",
            new { G = game.Id });
        // L001 gets 1 step from the first batch, 2 from the second and 1 from each post without
        // id: 5 steps and 30 + 50 + 60 = 140 seconds. Listing the player before the other one
        // relies on ids rising in the order the players were created.
        Assert.Equal([(player, "L001", 0L, 1L + 2L + 2L, 30L + 50L + 60L), (player, "L002", 1L, 1L, 7L), (other, "L001", 0L, 1L, 30L)], rows);
        var batches = await game.Server.QueryAsync<(long, string)>(
            "SELECT player_id, batch_id FROM progress_batches WHERE game_id = @G ORDER BY player_id, batch_id", new { G = game.Id });
        // Posts without an id leave no batch row. The ids are random, so the expected rows are
        // sorted here the way the query sorts them.
        Assert.Equal(new[] { (player, first), (player, second), (other, first) }.OrderBy(b => b.Item1).ThenBy(b => b.Item2, StringComparer.Ordinal), batches);
    }

    [SkippableFact]
    public async Task A_receipt_seen_before_answers_its_own_code_and_is_stored_once_per_game()
    {
        var game = await harness.Server.NewGameAsync();
        var other = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var otherPlayer = await other.NewPlayerAsync();
        (string, string)[] Payment(long who, string receipt) =>
        [
            ("playerId", who.ToString()), ("isSubscription", "0"), ("receipt", receipt), ("price", "1.50"),
            ("currency", "EUR"), ("userInitiated", "1"),
        ];

        // The order matters: the first post must be stored before the second can count as a
        // repeat.
        var fresh = await game.PostAsync("payment", Payment(player, "receipt-A"));
        var repeated = await game.PostAsync("payment", Payment(player, "receipt-A"));
        // Price and currency are left out, which must be accepted and stored as null, so that an
        // unknown price stays distinct from a price of zero.
        var withoutPrice = await game.PostAsync("payment", ("playerId", player.ToString()), ("isSubscription", "1"),
            ("receipt", "receipt-B"), ("userInitiated", "0"));
        var sameReceiptOtherGame = await other.PostAsync("payment", Payment(otherPlayer, "receipt-A"));

        Assert.Equal((200, ServerReturnCodes.Accepted), (fresh.Status, fresh.Code));
        // A repeat keeps the status 200, and only the code tells it from a fresh payment.
        Assert.Equal((200, ServerReturnCodes.DuplicateReceipt), (repeated.Status, repeated.Code));
        Assert.Equal(0, withoutPrice.Code);
        Assert.Equal(0, sameReceiptOtherGame.Code);
        var rows = await game.Server.QueryAsync<(string, string?, long?, string?, long, long)>(
            "SELECT receipt, price, price_micros, currency, is_subscription, user_initiated FROM payments WHERE game_id = @G ORDER BY receipt",
            new { G = game.Id });
        // The price is kept both as the text sent and as a whole number of millionths: 1.50
        // becomes 1,500,000.
        Assert.Equal([("receipt-A", "1.50", 1_500_000L, "EUR", 0L, 1L), ("receipt-B", null, null, null, 1L, 0L)], rows);
        var summary = await game.Server.AdminGetAsync($"admin/games/{game.Id}/payments");
        // The payment without a price counts too, while the repeat and the other game's payment do
        // not.
        Assert.Equal(2, summary.Json.GetProperty("data").GetProperty("payments").GetInt64());
    }

    [SkippableFact]
    public async Task Push_token_ab_attributes_and_advertiser_id_are_stored_on_the_player()
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        var id = ("playerId", player.ToString());

        // The awaits in the initializer run one after another, so the three updates never overlap.
        var answers = new[]
        {
            await game.PostAsync("updatePlayerPushAttributes", id, ("pushToken", "token-1")),
            await game.PostAsync("updatePlayerAbTestAttributes", id, ("abTestId", "9"), ("abTestGroup", "2")),
            await game.PostAsync("updatePlayerAdvertiserId", id, ("advertiserId", "AAAA-BBBB")),
        };

        Assert.All(answers, a => Assert.Equal((200, 0), (a.Status, a.Code)));
        // All four columns are read after the last update, so an update that cleared what an
        // earlier one had set would fail here.
        var row = Assert.Single(await game.Server.QueryAsync<(string, long, long, string)>(
            "SELECT push_token, reported_ab_test_id, reported_ab_test_group, advertiser_id FROM players WHERE id = @P",
            new { P = player }));
        Assert.Equal(("token-1", 9L, 2L, "AAAA-BBBB"), row);
    }

    [SkippableFact]
    public async Task Performance_reports_are_stored_and_summed_per_device_model()
    {
        var game = await harness.Server.NewGameAsync();
        // The client writes fps in its own culture; some cultures write the Unicode minus sign.
        var reports = new[] { ("Phone A", "6", "30", "58"), ("Phone A", "6", "-1", "50"), ("Phone A", "9", "\u22121", "60"), ("Phone B", "10", "60", "60") };
        // The minus sign U+2212 has to be read as a minus: the third report must be accepted and
        // count as -1, the same as the second.
        foreach (var (model, quality, initial, final) in reports)
        {
            var answer = await game.PostAsync("performance", ("deviceModel", model), ("deviceOs", "OS 1"),
                ("qualitySetting", quality), ("initialFps", initial), ("finalFps", final));
            Assert.Equal((200, 0), (answer.Status, answer.Code));
        }

        var performance = await game.Server.AdminGetAsync($"admin/games/{game.Id}/performance");
        var phoneA = performance.Json.GetProperty("data").EnumerateArray().Single(m => m.GetProperty("deviceModel").GetString() == "Phone A");
        Assert.Equal(3, phoneA.GetProperty("reports").GetInt64());
        // Quality 6 comes in two of the three reports and 9 in one, so this is the most frequent
        // value; a mean would give 7.
        Assert.Equal(6, phoneA.GetProperty("preferredQuality").GetInt64());
        // Reports of -1 stay in the average and are not dropped as missing: (30 - 1 - 1) / 3 is
        // about 9.333, compared to six decimals.
        Assert.Equal((30 - 1 - 1) / 3.0, phoneA.GetProperty("averageInitialFps").GetDouble(), 6);
        Assert.Equal(4, (await game.CountRowsAsync())["performance_reports"]);
    }

    [SkippableFact]
    public async Task Read_api_wants_the_admin_token()
    {
        // A server of its own: its wrong tokens count against this address, so the right token goes first.
        var game = await (await harness.StartServerAsync()).NewGameAsync();
        await game.NewPlayerAsync("listed-device");
        var players = await game.Server.AdminGetAsync($"admin/games/{game.Id}/players");
        Assert.Equal(200, players.Status);
        Assert.Equal(1, players.Json.GetProperty("data").GetProperty("total").GetInt64());
        var listed = Assert.Single(players.Json.GetProperty("data").GetProperty("players").EnumerateArray());
        Assert.Equal("listed-device", listed.GetProperty("deviceId").GetString());

        using var anonymous = new HttpClient { BaseAddress = game.Server.Handle.ServerAddress };
        using var wrong = new HttpClient { BaseAddress = game.Server.Handle.ServerAddress };
        // The right token with one character added must fail, so a comparison of the beginning
        // alone would not pass.
        wrong.DefaultRequestHeaders.Authorization = new("Bearer", TrackerHarness.AdminToken + "x");

        // Two clients and five paths make ten refusals in a row, and each must still be a 401. A
        // limit on failed tries that cut in earlier with another status would break this test.
        foreach (var client in new[] { anonymous, wrong })
        {
            foreach (var path in new[] { "players", "sessions", "funnel", "payments", "performance" })
            {
                using var response = await client.GetAsync($"admin/games/{game.Id}/{path}");
                var answer = await Answer.ReadAsync(response);
                Assert.Equal((401, ServerReturnCodes.Unauthorized), (answer.Status, answer.Code));
            }
        }
    }
}

/// <summary>
/// The collection supplies the harness and makes xUnit run its classes one after another. The base
/// is abstract and so runs only through subclasses like this one.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteReportingTests(SqliteHarness harness) : ReportingTests(harness);

/// <summary>
/// A test added to the base runs here as well, so its expected row types must suit both databases;
/// that is why flags and counts are read as long.
/// </summary>
[Collection("postgres")]
public sealed class PostgresReportingTests(PostgresHarness harness) : ReportingTests(harness);
