/*
 * Checks how session posts travel from the SQLite journal into the stored entries, using a
 * database file in a temporary folder. The theory holds the dialect's own fold and runs a
 * SessionFold by hand through the dialect's writer, both when the posting helper calls back and
 * once after it. The fact goes the other way: it appends under a hold, disposes the dialect, and
 * expects a second one without the hold to move the entry. Results are read over a separate
 * unpooled connection.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.Infrastructure.SessionFoldCases;

namespace Roadblock.Tracker.Tests;

/// <summary>The fold of the SQLite session journal: whatever the chunks, each entry is stored once, its first copy
/// kept, and the player's days count the stored entries and mark every day the player posted on.</summary>
public sealed class SessionFoldTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-fold-").FullName;

    public static TheoryData<string, int, string, string> Cases => SessionFoldCases.Cases;

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Every_entry_is_stored_once_and_counted_on_its_day(string posts, int chunkRows, string stored,
        string days)
    {
        var path = Path.Combine(_folder, "tracker.db");
        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path, HoldSessionFold = true });
        try
        {
            dialect.Migrate();
            var store = new IngestStore(dialect);
            // WholeChunk is a marker, not a size: it selects SessionFold.ChunkRows, while other
            // values are passed on as the chunk's row count.
            var fold = new SessionFold(chunkRows == SessionFoldCases.WholeChunk ? SessionFold.ChunkRows : chunkRows);
            await SessionFoldCases.PostAsync(store, posts, () => FoldAllAsync(dialect, fold));
            // Entries posted after the last callback would still sit in the journal, so drain it
            // once more before reading the tables.
            await FoldAllAsync(dialect, fold);

            await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            await connection.OpenAsync();
            await SessionFoldCases.AssertStoredAsync(connection, stored, days);
        }
        finally
        {
            dialect.Dispose();
        }
    }

    [Fact]
    public async Task A_held_fold_leaves_answered_entries_in_the_journal_and_a_start_without_it_stores_them()
    {
        var path = Path.Combine(_folder, "tracker.db");
        var held = new SqliteDialect(new StorageOptions { SqlitePath = path, HoldSessionFold = true });
        held.Migrate();
        await new IngestStore(held).AddSessionEntriesAsync(GameId, 5, [new SessionEntry("k", 7, "{}")], Start,
            CancellationToken.None);
        held.Dispose();
        await using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_entries"));
        }

        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path });
        try
        {
            dialect.Migrate();
            // Any write after the start runs behind the start's fold in the one writer.
            await dialect.WriteAsync(_ => Task.FromResult(0), CancellationToken.None);
            await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            Assert.Equal(1, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_entries"));
            // One stored entry and an empty journal together show that the entry was moved, not
            // copied.
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
        }
        finally
        {
            dialect.Dispose();
        }
    }

    public void Dispose()
    {
        // A pooled connection can keep the file open, which on Windows makes the delete fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static async Task FoldAllAsync(SqliteDialect dialect, SessionFold fold)
    {
        // Each write runs one fold step; a result of 0 ends the loop.
        while (await dialect.WriteAsync(fold.RunAsync, CancellationToken.None) > 0)
        {
        }
    }
}
