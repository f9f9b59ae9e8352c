using Dapper;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The fold of the PostgreSQL session journal: whatever the chunks, each entry is stored once, its first copy
/// kept, the player's days count the stored entries and mark every day the player posted on, and a journal row that
/// commits after a fold began (a lower id than rows already folded) is folded later, never lost.</summary>
[Collection("postgres")]
public sealed class PostgresSessionFoldTests(PostgresHarness harness)
{
    private const int GameId = 3;
    private const long Player = 41;
    private const long Day = 86_400_000;
    private static readonly long Start = 20_000 * Day;

    /// <summary>Posts as "time:key/seconds/text,..." (time in hours from the first day's start); "|" folds between
    /// posts; chunk rows; the entries stored as "key/seconds/text@hour"; the days as "day:entries/seconds".</summary>
    public static TheoryData<string, int, string, string> Cases => new()
    {
        // A resend inside one chunk adds nothing; the first copy is the one kept.
        { "1:a/1/x,b/2/x 2:a/1/x,c/3/x", 20_000, "a/1/x@1 b/2/x@1 c/3/x@2", "0:3/6" },
        // The same key with other content is another entry.
        { "1:a/1/x 2:a/1/y", 20_000, "a/1/x@1 a/1/y@2", "0:2/2" },
        // One row per chunk: copies in later chunks meet the stored one.
        { "1:a/1/x,a/1/x 2:a/1/x,b/5/x", 1, "a/1/x@1 b/5/x@2", "0:2/6" },
        // Folded, then sent again: nothing new.
        { "1:a/1/x,b/2/x | 2:b/2/x,a/1/x", 20_000, "a/1/x@1 b/2/x@1", "0:2/3" },
        // A resend on the next day marks that day without counting anything there.
        { "1:a/4/x | 30:a/4/x,b/6/x", 3, "a/4/x@1 b/6/x@30", "0:1/4 1:1/6" },
        { "1:a/4/x 30:a/4/x", 20_000, "a/4/x@1", "0:1/4 1:0/0" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Every_entry_is_stored_once_and_counted_on_its_day(string posts, int chunkRows, string stored,
        string days)
    {
        var database = await harness.NewDatabaseAsync();
        await using var dialect = Held(database);
        await using var source = NpgsqlDataSource.Create(database);
        var store = new IngestStore(dialect);
        var fold = new PostgresSessionFold(source, held: false, chunkRows);
        foreach (var post in posts.Split(' '))
        {
            if (post == "|")
            {
                await fold.FoldAllAsync(100, CancellationToken.None);
                continue;
            }

            var (hour, entries) = (long.Parse(post[..post.IndexOf(':')]), post[(post.IndexOf(':') + 1)..]);
            var parsed = entries.Split(',').Select(e => e.Split('/'))
                .Select(e => new SessionEntry(e[0], int.Parse(e[1]), "{\"t\":\"" + e[2] + "\"}")).ToList();
            await store.AddSessionEntriesAsync(GameId, Player, parsed, Start + hour * 3_600_000, CancellationToken.None);
        }

        await fold.FoldAllAsync(100, CancellationToken.None);

        await AssertStoredAsync(database, stored, days);
    }

    [SkippableFact]
    public async Task A_journal_row_committed_after_a_fold_with_a_lower_id_is_folded_by_the_next()
    {
        var database = await harness.NewDatabaseAsync();
        await using var dialect = Held(database);
        await using var source = NpgsqlDataSource.Create(database);
        var fold = new PostgresSessionFold(source, held: false);

        // Another process's append: its id is taken now, its commit comes after this process's append and fold.
        await using var late = await source.OpenConnectionAsync();
        await using var lateAppend = await late.BeginTransactionAsync();
        await late.ExecuteAsync("""
            INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
            VALUES (@GameId, @Player, 'a', 'hash-of-a', 4, '{"t":"x"}', @At)
            """, new { GameId, Player, At = Start + 3_600_000 }, lateAppend);
        await new IngestStore(dialect).AddSessionEntriesAsync(GameId, Player, [new SessionEntry("b", 6, "{\"t\":\"x\"}")],
            Start + 2 * 3_600_000, CancellationToken.None);

        Assert.Equal(1, await fold.FoldAllAsync(100, CancellationToken.None));
        await AssertStoredAsync(database, "b/6/x@2", "0:1/6");

        await lateAppend.CommitAsync();
        Assert.Equal(1, await fold.FoldAllAsync(100, CancellationToken.None));
        await AssertStoredAsync(database, "a/4/x@1 b/6/x@2", "0:2/10");
    }

    [SkippableFact]
    public async Task A_post_the_server_refuses_is_refused_alone_and_the_posts_sent_with_it_are_appended()
    {
        var database = await harness.NewDatabaseAsync();
        await using var dialect = Held(database);
        var store = new IngestStore(dialect);

        // Sent at once, so they share appends; a NUL is text the server never takes.
        var posts = Enumerable.Range(0, 40).Select(i => store.AddSessionEntriesAsync(GameId, Player,
            [new SessionEntry("k" + i, i, i == 20 ? "{\"t\":\"\0\"}" : "{\"t\":\"x\"}")], Start,
            CancellationToken.None)).ToList();
        var outcomes = await Task.WhenAll(posts.Select(async p =>
        {
            try
            {
                await p;
                return "stored";
            }
            catch (PostgresException)
            {
                return "refused";
            }
        }));

        Assert.Equal(Enumerable.Range(0, 40).Select(i => i == 20 ? "refused" : "stored"), outcomes);
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        Assert.Equal(39, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
    }

    [SkippableFact]
    public async Task A_start_after_a_held_fold_stores_what_the_journal_kept()
    {
        var database = await harness.NewDatabaseAsync();
        await using (var held = Held(database))
        {
            await new IngestStore(held).AddSessionEntriesAsync(GameId, Player, [new SessionEntry("k", 7, "{\"t\":\"x\"}")],
                Start, CancellationToken.None);
        }

        await AssertStoredAsync(database, "", "", journal: 1);
        await using (var dialect = new PostgresDialect(new StorageOptions
            { Provider = StorageProvider.Postgres, PostgresConnectionString = database }))
        {
            dialect.Migrate();
            // Stopping folds what waits, whether or not the start's fold came first.
        }

        await AssertStoredAsync(database, "k/7/x@0", "0:1/7");
    }

    private static PostgresDialect Held(string database)
    {
        var dialect = new PostgresDialect(new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = database,
            HoldSessionFold = true,
        });
        dialect.Migrate();
        return dialect;
    }

    private static async Task AssertStoredAsync(string database, string stored, string days, long journal = 0)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        var rows = await connection.QueryAsync<(string Key, long Duration, string Text, long At)>(
            "SELECT entry_key, duration, impression_data, received_at FROM session_entries ORDER BY entry_key, impression_data");
        Assert.Equal(stored, string.Join(' ', rows.Select(r =>
            $"{r.Key}/{r.Duration}/{r.Text[6..^2]}@{(r.At - Start) / 3_600_000}")));
        var counted = await connection.QueryAsync<(long Day, long Entries, long Seconds)>(
            "SELECT day, session_entries, session_seconds FROM player_days WHERE player_id = @P ORDER BY day",
            new { P = Player });
        Assert.Equal(days, string.Join(' ', counted.Select(d => $"{d.Day - Start / Day}:{d.Entries}/{d.Seconds}")));
        Assert.Equal(journal, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
    }
}
