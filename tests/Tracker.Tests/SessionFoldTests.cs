using Dapper;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Tests;

/// <summary>The fold of the SQLite session journal: whatever the chunks, each entry is stored once, its first copy
/// kept, and the player's days count the stored entries and mark every day the player posted on.</summary>
public sealed class SessionFoldTests : IDisposable
{
    private const int GameId = 3;
    private const long Day = 86_400_000;
    private static readonly long Start = 20_000 * Day;

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-fold-").FullName;

    /// <summary>Posts as "time:key/seconds/text,..." (time in hours from the first day's start); "|" folds between
    /// posts; chunk rows; the entries stored as "key/seconds/text@hour"; the days as "day:entries/seconds".</summary>
    public static TheoryData<string, int, string, string> Cases => new()
    {
        // A resend inside one chunk adds nothing; the first copy is the one kept.
        { "1:a/1/x,b/2/x 2:a/1/x,c/3/x", 50_000, "a/1/x@1 b/2/x@1 c/3/x@2", "0:3/6" },
        // The same key with other content is another entry.
        { "1:a/1/x 2:a/1/y", 50_000, "a/1/x@1 a/1/y@2", "0:2/2" },
        // One row per chunk: copies in later chunks meet the stored one.
        { "1:a/1/x,a/1/x 2:a/1/x,b/5/x", 1, "a/1/x@1 b/5/x@2", "0:2/6" },
        // Folded, then sent again: nothing new.
        { "1:a/1/x,b/2/x | 2:b/2/x,a/1/x", 50_000, "a/1/x@1 b/2/x@1", "0:2/3" },
        // A resend on the next day marks that day without counting anything there.
        { "1:a/4/x | 30:a/4/x,b/6/x", 3, "a/4/x@1 b/6/x@30", "0:1/4 1:1/6" },
        { "1:a/4/x 30:a/4/x", 50_000, "a/4/x@1", "0:1/4 1:0/0" },
    };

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
            var fold = new SessionFold(chunkRows);
            const long player = 41;
            foreach (var post in posts.Split(' '))
            {
                if (post == "|")
                {
                    await FoldAllAsync(dialect, fold);
                    continue;
                }

                var (hour, entries) = (long.Parse(post[..post.IndexOf(':')]), post[(post.IndexOf(':') + 1)..]);
                var parsed = entries.Split(',').Select(e => e.Split('/'))
                    .Select(e => new SessionEntry(e[0], int.Parse(e[1]), "{\"t\":\"" + e[2] + "\"}")).ToList();
                await store.AddSessionEntriesAsync(GameId, player, parsed, Start + hour * 3_600_000, CancellationToken.None);
            }

            await FoldAllAsync(dialect, fold);

            await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            var rows = await connection.QueryAsync<(string Key, long Duration, string Text, long At)>(
                "SELECT entry_key, duration, impression_data, received_at FROM session_entries ORDER BY entry_key, impression_data");
            Assert.Equal(stored, string.Join(' ', rows.Select(r =>
                $"{r.Key}/{r.Duration}/{r.Text[6..^2]}@{(r.At - Start) / 3_600_000}")));
            var counted = await connection.QueryAsync<(long Day, long Entries, long Seconds)>(
                "SELECT day, session_entries, session_seconds FROM player_days WHERE player_id = @P ORDER BY day",
                new { P = player });
            Assert.Equal(days, string.Join(' ', counted.Select(d => $"{d.Day - Start / Day}:{d.Entries}/{d.Seconds}")));
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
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
            Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
        }
        finally
        {
            dialect.Dispose();
        }
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static async Task FoldAllAsync(SqliteDialect dialect, SessionFold fold)
    {
        while (await dialect.WriteAsync(fold.RunAsync, CancellationToken.None) > 0)
        {
        }
    }
}
