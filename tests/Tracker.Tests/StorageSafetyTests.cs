/*
 * Exercises the tracker over HTTP and then checks the database behind it, with the same tests run
 * on SQLite and PostgreSQL through the two derived classes. The first test uses the harness's
 * shared server and keeps apart from other tests by creating its own game. The others start a
 * server of their own, because they rename a table or stop the tracker. Renaming the progress
 * table away is how a storage failure is provoked: progress writes fail while the rest of the
 * database keeps working.
 */
using Dapper;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>Text reaches the database only as parameters, and a storage failure is answered so the client resends.</summary>
public abstract class StorageSafetyTests(TrackerHarness harness)
{
    /// <summary>
    /// Holds the characters that would break out of a literal or change meaning if text were pasted
    /// into SQL or badly escaped: both quotes, a comment marker, a backslash and the LIKE
    /// wildcards.
    /// </summary>
    private const string Sql = "Robert'); DROP TABLE players; -- \"\\ %_";

    /// <summary>
    /// Endpoint, the field that carries the hostile text, and the query that reads it back. The
    /// initialize queries leave out the 'setup' player, which the test creates beforehand, so that
    /// a single row remains.
    /// </summary>
    public static TheoryData<string, string, string> TextFields => new()
    {
        { "initialize", "deviceId", "SELECT device_id FROM players WHERE game_id = @G AND device_id <> 'setup'" },
        { "initialize", "lang", "SELECT lang FROM players WHERE game_id = @G AND device_id <> 'setup'" },
        { "initialize", "deviceModel", "SELECT device_model FROM players WHERE game_id = @G AND device_id <> 'setup'" },
        { "initialize", "deviceOs", "SELECT device_os FROM players WHERE game_id = @G AND device_id <> 'setup'" },
        { "initialize", "advertiserId", "SELECT advertiser_id FROM players WHERE game_id = @G AND device_id <> 'setup'" },
        { "payment", "receipt", "SELECT receipt FROM payments WHERE game_id = @G" },
        { "updatePlayerPushAttributes", "pushToken", "SELECT push_token FROM players WHERE game_id = @G" },
        { "updatePlayerAdvertiserId", "advertiserId", "SELECT advertiser_id FROM players WHERE game_id = @G" },
        { "performance", "deviceModel", "SELECT device_model FROM performance_reports WHERE game_id = @G" },
        { "performance", "deviceOs", "SELECT device_os FROM performance_reports WHERE game_id = @G" },
        { "updateSessionData", "sessionData", "SELECT impression_data FROM session_entries WHERE game_id = @G" },
        { "updatePlayerProgress", "progress", "SELECT step_name FROM progress WHERE game_id = @G" },
    };

    [SkippableTheory]
    [MemberData(nameof(TextFields))]
    public async Task Sql_metacharacters_in_text_are_stored_verbatim(string endpoint, string field, string query)
    {
        var game = await harness.Server.NewGameAsync();
        var player = (await game.NewPlayerAsync("setup")).ToString();
        // Session data nests JSON in JSON. The text is escaped by hand here to form the inner
        // document, which is serialized again as a string when the request is built; the server's
        // parse undoes only that outer layer, so this inner document is what must be stored.
        var impressions = "{\"n\":\"" + Sql.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"}";
        // For initialize, DistinctBy keeps the first field of each name, so the advertiserId
        // appended here takes effect only if the device fields do not already hold one.
        var fields = endpoint switch
        {
            "initialize" => TestGame.DeviceFields("device").Select(f => f.Item1 == field ? (field, Sql) : f)
                .Append(("advertiserId", field == "advertiserId" ? Sql : "ad")).DistinctBy(f => f.Item1).ToArray(),
            "payment" => [("playerId", player), ("isSubscription", "0"), ("receipt", Sql), ("userInitiated", "1")],
            "updatePlayerPushAttributes" => [("playerId", player), ("pushToken", Sql)],
            "updatePlayerAdvertiserId" => [("playerId", player), ("advertiserId", Sql)],
            "performance" => [("deviceModel", field == "deviceModel" ? Sql : "m"), ("deviceOs", field == "deviceOs" ? Sql : "o"),
                ("qualitySetting", "5"), ("initialFps", "30"), ("finalFps", "40")],
            "updateSessionData" => [("playerId", player), ("sessionData", "{\"impressionDataList\":[{\"k\":\"" + player
                + "_1\",\"d\":3,\"i\":" + System.Text.Json.JsonSerializer.Serialize(impressions) + "}]}")],
            "updatePlayerProgress" => [("playerId", player), ("progress", "[{\"stepName\":"
                + System.Text.Json.JsonSerializer.Serialize(Sql) + ",\"stepCount\":1,\"stepDuration\":2,\"status\":1}]")],
            _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
        };

        var answer = await game.PostAsync(endpoint, fields);

        Assert.Equal((200, 0), (answer.Status, answer.Code));
        var stored = Assert.Single(await game.Server.QueryAsync<string>(query, new { G = game.Id }));
        Assert.Equal(endpoint == "updateSessionData" ? impressions : Sql, stored);
        // The setup player is one row, and initialize adds a second because its device id differs.
        // The count also shows that the players table is still there.
        Assert.Equal(1 + (endpoint == "initialize" ? 1 : 0), (await game.CountRowsAsync())["players"]);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Progress_that_cannot_be_stored_answers_minus_one_and_is_stored_when_resent(bool withBatchId)
    {
        // The rename below affects every game in the database, so this test cannot use the shared
        // server.
        await using var server = await harness.StartServerAsync();
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        (string, string)[] fields = [("playerId", player.ToString()),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":42,"status":1}]""")];
        // The batch id must not outlive the failed write, or the resend would be taken for a replay and lost.
        if (withBatchId)
        {
            fields = [.. fields, ("progressBatchId", Guid.NewGuid().ToString("D"))];
        }

        await using (var connection = await server.OpenDatabaseAsync())
        {
            await connection.ExecuteAsync("ALTER TABLE progress RENAME TO progress_away");
        }

        var failed = await game.PostAsync("updatePlayerProgress", fields);

        Assert.Equal((503, ServerReturnCodes.NotStored), (failed.Status, failed.Code));
        await using (var connection = await server.OpenDatabaseAsync())
        {
            await connection.ExecuteAsync("ALTER TABLE progress_away RENAME TO progress");
            // Counted before the resend, so that a row left by the failed request is not mistaken
            // for the resent one.
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM progress"));
        }
        var resent = await game.PostAsync("updatePlayerProgress", fields);
        Assert.Equal((200, 0), (resent.Status, resent.Code));
        var rows = await game.CountRowsAsync();
        // Exactly one batch row when an id was sent, none otherwise: the failed attempt left no
        // record and the resend left its own.
        Assert.Equal((1L, withBatchId ? 1L : 0L), (rows["progress"], rows["progress_batches"]));
        Assert.Equal(42, Assert.Single(await server.QueryAsync<long>("SELECT step_duration FROM progress WHERE game_id = @G", new { G = game.Id })));
    }

    [SkippableFact]
    public async Task A_progress_batch_stored_before_a_restart_of_the_tracker_adds_nothing_when_it_arrives_again()
    {
        await using var server = await harness.StartServerAsync();
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        // The same form, batch id included, is posted before and after the restart; a new id would
        // make the second post a new batch.
        var form = game.Form(("playerId", player.ToString()),
            ("progress", """[{"stepName":"L003","stepCount":1,"stepDuration":17,"status":1}]"""),
            ("progressBatchId", Guid.NewGuid().ToString("D")));
        var first = await server.PostAsync("updatePlayerProgress", form);
        // Stopping the first tracker discards whatever it held in memory, so recognising the batch
        // afterwards has to rest on what was stored.
        await server.Handle.StopAsync();

        // Reuses the first server's registry file and storage, so the game and player in the form
        // are still known. Port 0 lets the system pick a free port, which is why the client takes
        // its address from TrackerUrl.
        await using var restarted = await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(server.Folder, "games.json"),
            AdminToken = TrackerHarness.AdminToken,
            Storage = server.Storage,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }, TimeProvider.System, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = new Uri(restarted.TrackerUrl + "/") };
        using var response = await http.PostAsync("updatePlayerProgress", new FormUrlEncodedContent(form));
        var again = await Answer.ReadAsync(response);

        Assert.Equal([(200, 0), (200, 0)], new[] { (first.Status, first.Code), (again.Status, again.Code) });
        // Catches a replay in either form: a second row fails Assert.Single, and an addition to
        // the existing row changes the count of 1 or the duration of 17.
        Assert.Equal((1L, 17L), Assert.Single(await server.QueryAsync<(long, long)>(
            "SELECT step_count, step_duration FROM progress WHERE game_id = @G", new { G = game.Id })));
    }

    [SkippableFact]
    public async Task Writes_arriving_together_with_failing_ones_are_each_stored_once()
    {
        await using var server = await harness.StartServerAsync();
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        await using (var connection = await server.OpenDatabaseAsync())
        {
            await connection.ExecuteAsync("ALTER TABLE progress RENAME TO progress_away");
        }

        // Interleaved, so on SQLite failing and good writes share the writer's batches. Legacy sessions have no
        // uniqueness, so a good write run twice or lost shows in the count.
        var posts = Enumerable.Range(0, 48).Select(i => i % 4 == 0
            ? game.PostAsync("updatePlayerProgress", ("playerId", player.ToString()),
                ("progress", "[{\"stepName\":\"L" + i + "\",\"stepCount\":1,\"stepDuration\":5,\"status\":1}]"))
            : game.PostAsync("updateSession", ("playerId", player.ToString()), ("duration", (1000 + i).ToString()),
                ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0"))).ToArray();
        // Every fourth post is a progress write that must fail, so 12 of the 48 fail and 36
        // succeed. WhenAll keeps the order of the posts, which lets the loop below judge each
        // answer by its index.
        var answers = await Task.WhenAll(posts);

        for (var i = 0; i < answers.Length; i++)
        {
            Assert.Equal(i % 4 == 0 ? (503, ServerReturnCodes.NotStored) : (200, 0), (answers[i].Status, answers[i].Code));
        }

        await using (var connection = await server.OpenDatabaseAsync())
        {
            await connection.ExecuteAsync("ALTER TABLE progress_away RENAME TO progress");
        }

        var durations = await server.QueryAsync<long>(
            "SELECT duration FROM legacy_sessions WHERE game_id = @G ORDER BY duration", new { G = game.Id });
        // Each duration is 1000 plus the post's index, so the expected list runs 1001, 1002, 1003,
        // 1005 and so on up to 1047. A lost write leaves a gap and a repeated one shows twice.
        Assert.Equal(Enumerable.Range(0, 48).Where(i => i % 4 != 0).Select(i => 1000L + i), durations);
        // Possible only once the table has its name back; it shows that the refused writes were
        // not stored late.
        Assert.Equal(0, (await game.CountRowsAsync())["progress"]);
    }
}

/// <summary>
/// Classes in one xUnit collection share its fixture and do not run in parallel with each other, so
/// the harness is not used by two of them at once.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteStorageSafetyTests(SqliteHarness harness) : StorageSafetyTests(harness);

/// <summary>
/// Inherits every test unchanged, so a query added to the base class has to be valid in both SQL
/// dialects.
/// </summary>
[Collection("postgres")]
public sealed class PostgresStorageSafetyTests(PostgresHarness harness) : StorageSafetyTests(harness);
