using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>What a database holds of a process game's session entries once its journal is folded, on either
/// storage: each connection comes from the given opener.</summary>
internal static class JournalCheck
{
    /// <summary>One number the query answers.</summary>
    public static async Task<long> ScalarAsync(Func<Task<DbConnection>> open, string sql)
    {
        await using var connection = await open();
        return await connection.ExecuteScalarAsync<long>(sql);
    }

    /// <summary>Each key once, the day's count and seconds those of the distinct entries, and nothing left in the
    /// journal.</summary>
    public static async Task AssertStoredOnceAsync(Func<Task<DbConnection>> open, string player, List<int> keys)
    {
        // Folded in the background after the start; a bounded wait for the journal to empty, not a timing.
        for (var tries = 0; tries < 300 && await ScalarAsync(open, "SELECT COUNT(*) FROM session_journal") > 0; tries++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(0, await ScalarAsync(open, "SELECT COUNT(*) FROM session_journal"));
        await using var connection = await open();
        var stored = (await connection.QueryAsync<(string Key, long Rows)>(
            "SELECT entry_key, COUNT(*) FROM session_entries GROUP BY entry_key ORDER BY entry_key")).ToList();
        Assert.Equal(keys.Select(k => (player + "_" + (1_700_000_000 + k), 1L)), stored);
        var days = (await connection.QueryAsync<(long Entries, long Seconds)>(
            "SELECT session_entries, session_seconds FROM player_days WHERE player_id = @P AND session_entries > 0",
            new { P = long.Parse(player, CultureInfo.InvariantCulture) })).ToList();
        Assert.Equal((keys.Count, keys.Sum()), Assert.Single(days));
    }
}
