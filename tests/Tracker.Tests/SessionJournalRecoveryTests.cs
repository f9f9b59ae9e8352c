using System.Data.Common;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>A SQLite tracker killed with -9 after answering session posts it had only appended to its journal: the
/// next start stores every answered entry exactly once and counts the player's day once per entry, and the client's
/// resends after the restart add nothing.</summary>
public sealed class SessionJournalRecoveryTests : IDisposable
{
    private const int GameId = 7;
    private const string Secret = "secret-of-the-journal-tests";
    private static readonly ProcessGame Game = new(GameId, Secret);
    private const string HoldFold = "ROADBLOCK_Tracker__Storage__HoldSessionFold";

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-journal-").FullName;
    private TrackerProcess? _tracker;

    [Fact]
    public async Task Entries_answered_before_the_fold_survive_a_kill_and_are_stored_once_with_their_resends()
    {
        var registry = Path.Combine(_folder, "games.json");
        var database = Path.Combine(_folder, "tracker.db");
        await GameRegistryFile.AddAsync(registry, new GameRegistration { GameId = GameId, Secret = Secret, HashIterations = 1000 });
        _tracker = TrackerProcess.OnSqlite(registry, database);
        _tracker.Environment[HoldFold] = "true";
        _tracker.Start();
        var player = await Game.NewPlayerAsync(_tracker, "journal-device");

        var posts = ProcessGame.OverlappingPosts(player);
        await Game.PostSessionsAsync(_tracker, player, posts);

        // Answered, yet only in the journal: the kill falls between the append and the fold.
        Assert.Equal(ProcessGame.OverlappingRows, await JournalCheck.ScalarAsync(Opener(database), "SELECT COUNT(*) FROM session_journal"));
        Assert.Equal(0, await JournalCheck.ScalarAsync(Opener(database), "SELECT COUNT(*) FROM session_entries"));
        _tracker.Kill();

        _tracker.Environment.Remove(HoldFold);
        _tracker.Start();
        var expected = Enumerable.Range(0, ProcessGame.OverlappingKeys).ToList();
        await JournalCheck.AssertStoredOnceAsync(Opener(database), player, expected);

        // The client sends everything again, as after answers lost with the process.
        await Game.PostSessionsAsync(_tracker, player, posts);

        await JournalCheck.AssertStoredOnceAsync(Opener(database), player, expected);
    }

    public void Dispose()
    {
        _tracker?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static Func<Task<DbConnection>> Opener(string database) => () =>
        Task.FromResult<DbConnection>(new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=False"));
}
