using Npgsql;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>Under a stream of posts, PostgreSQL answers session posts once appended to the journal and stores them a
/// moment later: a test that reads the stored entries after such a stream waits for the journal to empty first.</summary>
public static class SessionJournalDrain
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Waits (a bounded wait, not a timing) until no session entry waits in the journal.</summary>
    public static async Task WaitAsync(NpgsqlConnection connection)
    {
        var deadline = DateTime.UtcNow + Limit;
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM session_journal", connection);
        while ((long)(await count.ExecuteScalarAsync())! > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "session entries still wait in the journal after " + Limit);
            await Task.Delay(100);
        }
    }

    /// <summary>As above, on a connection of its own to the database.</summary>
    public static async Task WaitAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await WaitAsync(connection);
    }
}
