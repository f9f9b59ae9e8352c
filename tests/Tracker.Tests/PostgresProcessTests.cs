/*
 * Runs real tracker processes on a fresh PostgreSQL database, posts to them over HTTP and then
 * checks the tables with SQL of its own. StartAsync has to come first in a test: it creates the
 * database, registers the game, starts the processes and sets the connection string that the
 * queries use. One test spreads overlapping posts of one player over three processes; the other
 * kills a single process under load, restarts it and sends everything again. Both wait for
 * SessionJournalDrain before they read session_entries.
 */
using System.Globalization;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>Tracker processes of their own on one PostgreSQL database: several at once store each entry, batch and
/// receipt once and share their players; an answered post survives a kill -9, and resends after it are stored once.</summary>
[Collection("postgres")]
public sealed class PostgresProcessTests(PostgresHarness harness) : IDisposable
{
    /// <summary>
    /// The id and secret go both into the registry file the processes are given and into Game,
    /// which builds the posts, so the two sides agree.
    /// </summary>
    private const int GameId = 7;
    private const string Secret = "secret-of-the-process-tests";
    private static readonly ProcessGame Game = new(GameId, Secret);

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder, the process list and the database
    /// are not shared between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-processes-").FullName;
    private readonly List<TrackerProcess> _processes = [];
    /// <summary>
    /// Connection string, null until StartAsync has run.
    /// </summary>
    private string? _database;

    [SkippableFact]
    public async Task Posts_of_one_player_alternating_between_three_processes_are_stored_once()
    {
        var trackers = await StartAsync(3);
        var player = await Game.NewPlayerAsync(trackers[0], "process-device");

        // Created through the first, known to the others.
        foreach (var other in trackers[1..])
        {
            var legacy = await other.TryPostAsync("updateSession", Game.Form(("playerId", player), ("duration", "5"),
                ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0")));
            Assert.Equal((200, ServerReturnCodes.Accepted), (legacy!.Status, legacy.Code));
        }

        // Overlapping backlogs of one player, each sent to the next process, all at once.
        var sessions = Enumerable.Range(0, 30).Select(j => trackers[j % 3].TryPostAsync("updateSessionData",
            Game.Form(("playerId", player), ("sessionData", ProcessGame.Entries(player, Enumerable.Range(j, 20)))))).ToList();
        // Each progress batch reaches all three processes at once, its records in a different order each time.
        var batches = Enumerable.Range(0, 10).Select(_ => Guid.NewGuid().ToString("D")).ToList();
        // Neighbouring processes get opposite orders: batch 0 goes out L001 first, L002 first,
        // L001 first. Transactions that took the two progress rows in the order sent could then
        // block each other.
        var progress = batches.SelectMany((id, b) => trackers.Select((t, i) => t.TryPostAsync("updatePlayerProgress",
            Game.Form(("playerId", player), ("progressBatchId", id), ("progress", Progress((b + i) % 2 == 0)))))).ToList();
        var payments = trackers.Select(t => t.TryPostAsync("payment", Game.Form(("playerId", player), ("isSubscription", "0"),
            ("receipt", "receipt-for-every-process"), ("userInitiated", "1")))).ToList();

        // ToList has already started every post; this only collects the answers.
        var answers = await Task.WhenAll(sessions.Concat(progress));
        var paid = await Task.WhenAll(payments);

        Assert.All(answers, a => Assert.Equal((200, ServerReturnCodes.Accepted), (a!.Status, a.Code)));
        // Any of the three processes may win the receipt, so the codes are sorted before they are
        // compared.
        Assert.Equal([ServerReturnCodes.Accepted, ServerReturnCodes.DuplicateReceipt, ServerReturnCodes.DuplicateReceipt],
            paid.Select(a => a!.Code).Order());
        await SessionJournalDrain.WaitAsync(_database!);
        var stored = await QueryAsync<(long Rows, long Keys)>(
            "SELECT COUNT(*), COUNT(DISTINCT entry_key) FROM session_entries WHERE player_id = @P", player);
        // The backlogs cover entries 0-19 up to 29-48, so 600 sent entries are only 49 different
        // ones.
        Assert.Equal((49L, 49L), Assert.Single(stored));
        // Ten batches counted once give L001 10 × 1 and 10 × 10, and L002 10 × 2 and 10 × 20.
        // Counting every copy would triple these sums.
        Assert.Equal([(10L, 100L), (20L, 200L)], await QueryAsync<(long, long)>(
            "SELECT step_count, step_duration FROM progress WHERE player_id = @P ORDER BY step_name", player));
        Assert.Equal([10L], await QueryAsync<long>("SELECT COUNT(*) FROM progress_batches WHERE player_id = @P", player));
        Assert.Equal([1L], await QueryAsync<long>("SELECT COUNT(*) FROM payments WHERE player_id = @P", player));
    }

    [SkippableFact]
    public async Task Answered_posts_survive_a_kill_and_posts_sent_again_after_the_restart_are_stored_once()
    {
        var tracker = (await StartAsync(1))[0];
        var player = await Game.NewPlayerAsync(tracker, "process-device");
        const int posts = 300;
        // Built once and kept, so that the resend after the restart carries the same entry keys
        // and batch ids.
        var forms = Enumerable.Range(0, posts).Select(k => (
            Entry: Game.Form(("playerId", player), ("sessionData", ProcessGame.Entries(player, [k]))),
            Progress: Game.Form(("playerId", player), ("progressBatchId", Guid.NewGuid().ToString("D")), ("progress", Progress(k % 2 == 0)))))
            .ToList();
        // Each slot is written only by the worker that claimed its index, and read after all
        // workers have ended, so it needs no lock.
        var answered = new bool[posts];
        // Starts at -1 because Interlocked.Increment returns the new value: the first worker gets
        // 0.
        var next = -1;
        var done = 0;
        var workers = Enumerable.Range(0, 8).Select(async _ =>
        {
            for (var k = Interlocked.Increment(ref next); k < posts; k = Interlocked.Increment(ref next))
            {
                var entry = await tracker.TryPostAsync("updateSessionData", forms[k].Entry);
                var progress = await tracker.TryPostAsync("updatePlayerProgress", forms[k].Progress);
                // Counts only if both posts were answered with code 0; a post without an answer
                // gives null, which is not equal to 0.
                answered[k] = entry?.Code == 0 && progress?.Code == 0;
                // Exactly one worker sees the count reach 100, so the process is killed once,
                // while other workers may be in the middle of a post.
                if (Interlocked.Increment(ref done) == posts / 3)
                {
                    tracker.Kill();
                }
            }
        }).ToList();
        await Task.WhenAll(workers);
        var acknowledged = Enumerable.Range(0, posts).Where(k => answered[k]).ToList();
        // Guards the test itself: with none or all acknowledged, the kill did not fall within the
        // load.
        Assert.InRange(acknowledged.Count, 1, posts - 1);

        tracker.Start();
        await SessionJournalDrain.WaitAsync(_database!);
        var keys = (await QueryAsync<string>("SELECT entry_key FROM session_entries WHERE player_id = @P", player)).ToHashSet();
        Assert.All(acknowledged, k => Assert.Contains(player + "_" + (1_700_000_000 + k), keys));

        // The client sends everything not acknowledged, and some that was (its answer may have been lost): once each.
        foreach (var (entry, progress) in forms)
        {
            // A repeated entry or batch is also answered 0, unlike a repeated receipt, so the
            // client can stop resending it.
            Assert.Equal(0, (await tracker.TryPostAsync("updateSessionData", entry))!.Code);
            Assert.Equal(0, (await tracker.TryPostAsync("updatePlayerProgress", progress))!.Code);
        }

        await SessionJournalDrain.WaitAsync(_database!);
        Assert.Equal([(long)posts], await QueryAsync<long>("SELECT COUNT(*) FROM session_entries WHERE player_id = @P", player));
        // 300 batches add 1 each to L001 and 2 each to L002, giving 300 and 600; a batch applied
        // twice would exceed that.
        Assert.Equal([(long)posts, 2L * posts], await QueryAsync<long>(
            "SELECT step_count FROM progress WHERE player_id = @P ORDER BY step_name", player));
    }

    /// <summary>
    /// The processes go first, since the folder holds the registry file they were given. A folder
    /// that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Started together, as behind a load balancer: the migration lock lets one migrate while the others wait.
    private async Task<TrackerProcess[]> StartAsync(int count)
    {
        _database = await harness.NewDatabaseAsync();
        var registry = Path.Combine(_folder, "games.json");
        await GameRegistryFile.AddAsync(registry, new GameRegistration { GameId = GameId, Secret = Secret, HashIterations = 1000 });
        // ToArray matters: a lazy query would create new processes each time it is enumerated
        // below.
        var started = Enumerable.Range(0, count).Select(_ => new TrackerProcess(registry, _database)).ToArray();
        // Listed before they start, so Dispose also reaches one whose start fails.
        _processes.AddRange(started);
        // Start blocks its caller, so each runs in a task of its own; otherwise they would start
        // one after another.
        await Task.WhenAll(started.Select(p => Task.Run(p.Start)));
        return started;
    }

    // Two steps, listed in one order or the other: posts of one player meet their rows in either order.
    private static string Progress(bool firstStepFirst)
    {
        // The flag changes only the order, so the sums the tests expect do not depend on it.
        string[] records = ["{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":10,\"status\":1}",
            "{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":20,\"status\":1}"];
        return "[" + string.Join(',', firstStepFirst ? records : records.Reverse()) + "]";
    }

    private async Task<List<T>> QueryAsync<T>(string sql, string player)
    {
        await using var connection = new Npgsql.NpgsqlConnection(_database);
        await connection.OpenAsync();
        return [.. await Dapper.SqlMapper.QueryAsync<T>(connection, sql, new { P = long.Parse(player, CultureInfo.InvariantCulture) })];
    }
}
