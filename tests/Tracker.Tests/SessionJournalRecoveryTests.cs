using System.Globalization;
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
        foreach (var post in posts)
        {
            var answer = await _tracker.TryPostAsync("updateSessionData", Game.Form(("playerId", player), ("sessionData", post)));
            Assert.Equal((200, ServerReturnCodes.Accepted), (answer!.Status, answer.Code));
        }

        // Answered, yet only in the journal: the kill falls between the append and the fold.
        Assert.Equal(ProcessGame.OverlappingRows, await ScalarAsync(database, "SELECT COUNT(*) FROM session_journal"));
        Assert.Equal(0, await ScalarAsync(database, "SELECT COUNT(*) FROM session_entries"));
        _tracker.Kill();

        _tracker.Environment.Remove(HoldFold);
        _tracker.Start();
        var expected = Enumerable.Range(0, ProcessGame.OverlappingKeys).ToList();
        await AssertStoredOnceAsync(database, player, expected);

        // The client sends everything again, as after answers lost with the process.
        foreach (var post in posts)
        {
            var answer = await _tracker.TryPostAsync("updateSessionData", Game.Form(("playerId", player), ("sessionData", post)));
            Assert.Equal((200, ServerReturnCodes.Accepted), (answer!.Status, answer.Code));
        }

        await AssertStoredOnceAsync(database, player, expected);
    }

    public void Dispose()
    {
        _tracker?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Each key once, the day's count and seconds those of the distinct entries, and nothing left in the journal.
    private static async Task AssertStoredOnceAsync(string database, string player, List<int> keys)
    {
        // Folded in the background after the start; a bounded wait for the journal to empty, not a timing.
        for (var tries = 0; tries < 300 && await ScalarAsync(database, "SELECT COUNT(*) FROM session_journal") > 0; tries++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(0, await ScalarAsync(database, "SELECT COUNT(*) FROM session_journal"));
        await using var connection = Open(database);
        var stored = (await Dapper.SqlMapper.QueryAsync<(string Key, long Rows)>(connection,
            "SELECT entry_key, COUNT(*) FROM session_entries GROUP BY entry_key ORDER BY entry_key")).ToList();
        Assert.Equal(keys.Select(k => (player + "_" + (1_700_000_000 + k), 1L)), stored);
        var days = (await Dapper.SqlMapper.QueryAsync<(long Entries, long Seconds)>(connection,
            "SELECT session_entries, session_seconds FROM player_days WHERE player_id = @P AND session_entries > 0",
            new { P = long.Parse(player, CultureInfo.InvariantCulture) })).ToList();
        Assert.Equal((keys.Count, keys.Sum()), Assert.Single(days));
    }

    private static async Task<long> ScalarAsync(string database, string sql)
    {
        await using var connection = Open(database);
        return await Dapper.SqlMapper.ExecuteScalarAsync<long>(connection, sql);
    }

    private static SqliteConnection Open(string database) =>
        new("Data Source=" + database + ";Mode=ReadOnly;Pooling=False");
}
