using System.Data.Common;
using Npgsql;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>A tracker on PostgreSQL killed with -9 after answering session posts it had only appended to its journal:
/// two processes started after it store every answered entry exactly once and count the player's day once per entry,
/// and the client's resends, spread over both, add nothing.</summary>
[Collection("postgres")]
public sealed class PostgresSessionJournalRecoveryTests(PostgresHarness harness) : IDisposable
{
    private const int GameId = 7;
    private const string Secret = "secret-of-the-journal-tests";
    private static readonly ProcessGame Game = new(GameId, Secret);
    private const string HoldFold = "ROADBLOCK_Tracker__Storage__HoldSessionFold";

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-pg-journal-").FullName;
    private readonly List<TrackerProcess> _processes = [];

    [SkippableFact]
    public async Task Entries_answered_before_the_fold_survive_a_kill_and_are_stored_once_with_their_resends()
    {
        var database = await harness.NewDatabaseAsync();
        var registry = Path.Combine(_folder, "games.json");
        await GameRegistryFile.AddAsync(registry, new GameRegistration { GameId = GameId, Secret = Secret, HashIterations = 1000 });
        var first = Started(new TrackerProcess(registry, database, new Dictionary<string, string> { [HoldFold] = "true" }));
        var player = await Game.NewPlayerAsync(first, "journal-device");

        var posts = ProcessGame.OverlappingPosts(player);
        await Game.PostSessionsAsync(first, player, posts);

        // Answered, yet only in the journal: the kill falls between the append and the fold.
        Assert.Equal(ProcessGame.OverlappingRows, await JournalCheck.ScalarAsync(Opener(database), "SELECT COUNT(*) FROM session_journal"));
        Assert.Equal(0, await JournalCheck.ScalarAsync(Opener(database), "SELECT COUNT(*) FROM session_entries"));
        first.Kill();

        var trackers = new[] { new TrackerProcess(registry, database), new TrackerProcess(registry, database) };
        await Task.WhenAll(trackers.Select(t => Task.Run(() => Started(t))));
        var expected = Enumerable.Range(0, ProcessGame.OverlappingKeys).ToList();
        await JournalCheck.AssertStoredOnceAsync(Opener(database), player, expected);

        // The client sends everything again, as after answers lost with the process, to either process at once.
        var resent = await Task.WhenAll(posts.Select((post, i) => trackers[i % 2].TryPostAsync("updateSessionData",
            Game.Form(("playerId", player), ("sessionData", post)))));
        Assert.All(resent, a => Assert.Equal((200, ServerReturnCodes.Accepted), (a!.Status, a.Code)));

        await JournalCheck.AssertStoredOnceAsync(Opener(database), player, expected);
    }

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private TrackerProcess Started(TrackerProcess process)
    {
        lock (_processes)
        {
            _processes.Add(process);
        }

        process.Start();
        return process;
    }

    private static Func<Task<DbConnection>> Opener(string database) => async () =>
    {
        var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        return connection;
    };
}
