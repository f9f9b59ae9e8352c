using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Npgsql;
using Roadblock.TestKit;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>PostgreSQL going away under a running tracker: every post is answered 200 or 503 with code -1, what was
/// answered 200 is stored, and readiness follows whether writes get through.</summary>
[Collection("postgres")]
public sealed class PostgresOutageTests(PostgresHarness harness)
{
    // Only so that a tracker that never recovers fails the test instead of hanging it; not a measure of speed.
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public async Task Posts_while_the_server_is_stopped_and_started_get_only_200_or_503_and_nothing_answered_is_lost()
    {
        Skip.If(harness.Unavailable is not null, harness.Unavailable);
        await using var cluster = await PostgresCluster.StartAsync(PostgresCluster.FindBinaries()!);
        var connection = await cluster.CreateDatabaseAsync();
        var server = await harness.StartServerAsync(configure: o => o.Storage = new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = connection,
        });
        var game = await server.NewGameAsync();
        var players = new List<long>();
        for (var i = 0; i < 8; i++)
        {
            players.Add(await game.NewPlayerAsync("outage-" + i));
        }

        var answers = new ConcurrentBag<(int Status, int Code)>();
        var acknowledged = new ConcurrentBag<string>();
        var restarted = false;
        long next = 0;
        using var giveUp = new CancellationTokenSource(GiveUp);
        // Each poster goes on until it has been answered 200 once after the restart.
        var posters = Enumerable.Range(0, 16).Select(p => Task.Run(async () =>
        {
            var player = players[p % players.Count];
            while (!giveUp.IsCancellationRequested)
            {
                var key = player + "_" + Interlocked.Increment(ref next);
                var after = Volatile.Read(ref restarted);
                var answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()),
                    ("sessionData", Entry(key)));
                answers.Add((answer.Status, answer.Text.Length == 0 ? int.MinValue : answer.Code));
                if (answer.Status == 200)
                {
                    acknowledged.Add(key);
                    if (after)
                    {
                        return;
                    }
                }
            }
        })).ToArray();

        await Task.Delay(500);
        await cluster.RestartAsync(TimeSpan.FromSeconds(1));
        Volatile.Write(ref restarted, true);
        await Task.WhenAll(posters);

        Assert.False(giveUp.IsCancellationRequested, "the tracker did not store again after the restart");
        var seen = answers.GroupBy(a => a).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(seen.Keys, a => Assert.Contains(a, new[] { (200, 0), (503, ServerReturnCodes.NotStored) }));
        Assert.True(seen.ContainsKey((503, ServerReturnCodes.NotStored)), "no post met the outage");
        await using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
        await db.OpenAsync();
        await SessionJournalDrain.WaitAsync(db);
        await using var read = new NpgsqlCommand("SELECT entry_key FROM session_entries", db);
        var stored = new HashSet<string>();
        await using (var reader = await read.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored.Add(reader.GetString(0));
            }
        }

        Assert.Equal([], acknowledged.Where(k => !stored.Contains(k)).ToArray());
    }

    [SkippableFact]
    public async Task Readiness_is_lost_while_writes_are_refused_and_back_once_a_write_gets_through()
    {
        var connection = await harness.NewDatabaseAsync();
        var server = await harness.StartServerAsync(configure: o => o.Storage = new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = connection,
        });
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync("read-only");
        var database = new NpgsqlConnectionStringBuilder(connection).Database!;
        var admin = new NpgsqlConnectionStringBuilder(connection) { Database = "postgres", Pooling = false }.ToString();
        async Task ReadOnly(bool on)
        {
            await using var db = new NpgsqlConnection(admin);
            await db.OpenAsync();
            await using (var set = new NpgsqlCommand("ALTER DATABASE " + database + " SET default_transaction_read_only = "
                + (on ? "on" : "off"), db))
            {
                await set.ExecuteNonQueryAsync();
            }

            // The setting reaches new sessions only: the tracker's are cut, and it connects again.
            await using var cut = new NpgsqlCommand(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @Db", db);
            cut.Parameters.AddWithValue("Db", database);
            await cut.ExecuteNonQueryAsync();
        }

        async Task<int> ReadyAsync()
        {
            using var response = await server.Http.GetAsync(new Uri(server.Handle.ServerAddress, "/readyz"));
            return (int)response.StatusCode;
        }

        Assert.Equal(200, await ReadyAsync());
        await ReadOnly(true);
        // The first posts may meet the cut connections; either way none is stored and each is told to send again.
        for (var i = 0; i < 3; i++)
        {
            var refused = await game.PostAsync("updateSessionData", ("playerId", player.ToString()),
                ("sessionData", Entry(player + "_" + (1_800_000_000 + i))));
            Assert.Equal((503, ServerReturnCodes.NotStored), (refused.Status, refused.Code));
        }

        // Reads still answer, yet the instance is not ready: it can store nothing.
        Assert.Equal(503, await ReadyAsync());
        Assert.Equal(503, await ReadyAsync());

        await ReadOnly(false);
        // The first probe may still meet a connection that was cut; one of the next few gets through.
        var probes = new List<int>();
        while (probes.Count < 3 && !probes.Contains(200))
        {
            probes.Add(await ReadyAsync());
        }

        Assert.Contains(200, probes);
        // A writer connection cut while idle fails its next batch once (503, resent by the client); every writer loop
        // has two, so a post resent as often gets through.
        var resent = new List<(int, int)>();
        while (resent.Count < 8 && !resent.Contains((200, 0)))
        {
            var answer = await game.PostAsync("updateSessionData", ("playerId", player.ToString()),
                ("sessionData", Entry(player + "_1900000000")));
            resent.Add((answer.Status, answer.Code));
        }

        Assert.All(resent, a => Assert.Contains(a, new[] { (200, 0), (503, ServerReturnCodes.NotStored) }));
        Assert.Contains((200, 0), resent);
    }

    private static string Entry(string key) => new JsonObject
    {
        ["impressionDataList"] = new JsonArray(new JsonObject { ["k"] = key, ["d"] = 3, ["i"] = "{}" }),
    }.ToJsonString();
}
