/*
 * Runs the tracker as a process of its own under a hard heap limit, floods it with large session
 * posts from many tasks and probes its health address meanwhile. Each post may be stored or
 * refused as not stored, but nothing else. The first entry key of each acknowledged post is
 * remembered and looked up in PostgreSQL once the session journal has drained. Dispose ends the
 * process and then removes its folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Npgsql;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;
using Field = System.Collections.Generic.KeyValuePair<string, string>;

namespace Roadblock.Tracker.Tests;

/// <summary>A tracker process under a hard heap limit flooded with large bodies: it stays alive and answering, and
/// loses nothing it acknowledged.</summary>
[Collection("postgres")]
public sealed class HeapLimitTests(PostgresHarness harness) : IDisposable
{
    private const int GameId = 9;
    private const string Secret = "secret-of-the-heap-limit-tests";
    private static readonly ProcessGame Game = new(GameId, Secret);
    /// <summary>
    /// 256 posters with 2 posts each make 512 posts of about 600 KB, roughly 300 MB of body text in
    /// all.
    /// </summary>
    private const int Concurrent = 256;
    private const int PostsEach = 2;

    // Hex, as the runtime reads it: 512 MiB for the whole managed heap.
    private const string HeapHardLimit = "0x20000000";

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-heap-").FullName;
    /// <summary>
    /// Stays null when the test stops before the process is created, so Dispose has to allow for
    /// that.
    /// </summary>
    private TrackerProcess? _tracker;

    [SkippableFact]
    public async Task Large_bodies_at_high_concurrency_leave_the_process_alive_answering_and_losing_nothing()
    {
        var database = await harness.NewDatabaseAsync();
        var registry = Path.Combine(_folder, "games.json");
        await GameRegistryFile.AddAsync(registry, new GameRegistration { GameId = GameId, Secret = Secret, HashIterations = 1000 });
        _tracker = new TrackerProcess(registry, database, new Dictionary<string, string>
        {
            ["DOTNET_GCHeapHardLimit"] = HeapHardLimit,
        });
        _tracker.Start();
        var created = await _tracker.TryPostAsync("initialize", Game.Form(TestGame.DeviceFields("heap-device")));
        var player = created!.Json.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture);

        var answers = new ConcurrentBag<(int Status, int Code)>();
        var acknowledged = new ConcurrentBag<string>();
        using var done = new CancellationTokenSource();
        // A plain list is enough: only the probe adds to it, and it is read after the probe has
        // been awaited.
        var liveness = new List<int>();
        var probe = Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            while (!done.IsCancellationRequested)
            {
                try
                {
                    using var response = await http.GetAsync("http://127.0.0.1:" + _tracker.Port + "/healthz");
                    liveness.Add((int)response.StatusCode);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // 0 stands for no answer within the time limit or a failed connection, and
                    // fails the check for 200 below.
                    liveness.Add(0);
                }

                await Task.Delay(250);
            }
        });
        // Each post is about 600 KB of entries, all under the body and field limits.
        var posters = Enumerable.Range(0, Concurrent).Select(p => Task.Run(async () =>
        {
            for (var i = 0; i < PostsEach; i++)
            {
                // Gives each post its own thousand numbers: poster 3, post 1 starts at 7000 and
                // ends at 7999. No key is shared, so a lost post cannot be hidden by another one.
                var first = (p * PostsEach + i) * 1000;
                var answer = await _tracker.TryPostAsync("updateSessionData",
                    Game.Form(("playerId", player), ("sessionData", LargeEntries(player, first))));
                // No answer becomes (0, 0) and an empty body gets int.MinValue in place of a code
                // that cannot be read from it; neither pair is accepted below.
                answers.Add(answer is null ? (0, 0) : (answer.Status, answer.Text.Length == 0 ? int.MinValue : answer.Code));
                if (answer is { Status: 200 })
                {
                    // One key stands for the whole post; it must be built just as LargeEntries
                    // builds its first k.
                    acknowledged.Add(player + "_" + (1_700_000_000 + first));
                }
            }
        })).ToArray();
        await Task.WhenAll(posters);
        // Cancelled only after the last poster is done, so the probe covers the whole flood.
        await done.CancelAsync();
        await probe;

        Assert.True(_tracker.Running, "the tracker ended:\n" + _tracker.Tail);
        Assert.All(liveness, s => Assert.Equal(200, s));
        Assert.All(answers, a => Assert.Contains(a, new[] { (200, 0), (503, ServerReturnCodes.NotStored) }));
        // At least one post must have been stored, or a tracker that refuses everything would lose
        // nothing and pass.
        Assert.Contains((200, 0), answers);
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // An acknowledged entry may still be in the journal; reading the table before it has
        // drained would make that entry look lost.
        await SessionJournalDrain.WaitAsync(connection);
        var stored = (await Dapper.SqlMapper.QueryAsync<string>(connection,
            "SELECT entry_key FROM session_entries")).ToHashSet();
        Assert.Equal([], acknowledged.Where(k => !stored.Contains(k)).ToArray());
    }

    public void Dispose()
    {
        _tracker?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // 1,000 entries of about 400 characters each.
    private static string LargeEntries(string player, int first)
    {
        // The quotes carry a backslash in the text itself, because i is a JSON string that holds
        // another JSON document.
        var impressions = "{\\\"impressionDataList\\\":[" + string.Join(',', Enumerable.Repeat(
            "{\\\"n\\\":\\\"Interstitial\\\",\\\"f\\\":\\\"network\\\",\\\"c\\\":2,\\\"r\\\":0.25}", 5)) + "]}";
        return "{\"impressionDataList\":[" + string.Join(',', Enumerable.Range(first, 1000).Select(k =>
            "{\"k\":\"" + player + "_" + (1_700_000_000 + k) + "\",\"d\":30,\"i\":\"" + impressions + "\"}")) + "]}";
    }
}
