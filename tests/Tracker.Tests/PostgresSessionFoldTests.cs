/*
 * Runs the session journal's fold against a real PostgreSQL database, made anew for each test
 * case. Posts go in through IngestStore, which appends rows to session_journal; a
 * PostgresSessionFold then moves them into storage, and AssertStoredAsync compares the stored
 * entries, the day figures and the rows left in the journal. Tests that choose the moment of
 * folding build their dialect with Held, so that rows wait until the test folds them. In the
 * expected strings b/6/x@2 is key b, duration 6, impression text x, received in hour 2, and 0:1/6
 * is one entry with a sum of 6 on day 0.
 */
using Dapper;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.Infrastructure.SessionFoldCases;

namespace Roadblock.Tracker.Tests;

/// <summary>The fold of the PostgreSQL session journal: whatever the chunks, each entry is stored once, its first copy
/// kept, the player's days count the stored entries and mark every day the player posted on, and a journal row that
/// commits after a fold began (a lower id than rows already folded) is folded later, never lost.</summary>
[Collection("postgres")]
public sealed class PostgresSessionFoldTests(PostgresHarness harness)
{
    /// <summary>
    /// nameof yields only a name, which xUnit looks up on this class, so the shared cases need a
    /// member here; the static import would not be found.
    /// </summary>
    public static TheoryData<string, int, string, string> Cases => SessionFoldCases.Cases;

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Every_entry_is_stored_once_and_counted_on_its_day(string posts, int chunkRows, string stored,
        string days)
    {
        var database = await harness.NewDatabaseAsync();
        await using var dialect = Held(database);
        await using var source = NpgsqlDataSource.Create(database);
        var store = new IngestStore(dialect);
        // WholeChunk is a marker in the case data, not a size: it is swapped for the fold's own
        // ChunkRows, while other values set the chunk size directly.
        var fold = new PostgresSessionFold(source, held: false,
            chunkRows == SessionFoldCases.WholeChunk ? PostgresSessionFold.ChunkRows : chunkRows);
        await SessionFoldCases.PostAsync(store, posts, () => fold.FoldAllAsync(100, CancellationToken.None));
        // Folds whatever the posts left waiting, since the callback above folds only when the case
        // calls it.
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
        // The id is taken at the insert, not at the commit, so this row holds a lower id than the
        // append below while the fold cannot see it yet.
        await late.ExecuteAsync("""
            INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
            VALUES (@GameId, @Player, 'a', 42, 4, '{"t":"x"}', @At)
            """, new { GameId, Player, At = Start + 3_600_000 }, lateAppend);
        await new IngestStore(dialect).AddSessionEntriesAsync(GameId, Player, [new SessionEntry("b", 6, "{\"t\":\"x\"}")],
            Start + 2 * 3_600_000, CancellationToken.None);

        // Only b is visible, so one row is folded. A fold that went on from the highest id it had
        // seen would now be past a's id and skip it next time.
        Assert.Equal(1, await fold.FoldAllAsync(100, CancellationToken.None));
        await AssertStoredAsync(database, "b/6/x@2", "0:1/6");

        await lateAppend.CommitAsync();
        // The answer 1 shows that b is not taken again; day 0 then holds two entries with 4 + 6 =
        // 10.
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
        // Each outcome is caught on its own, because Task.WhenAll over the bare posts would throw
        // and hide how the other 39 ended. The results keep the order of the posts, so the refusal
        // must stand at position 20.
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
        // The held fold leaves the journal alone, so its row count is the number of posts
        // appended.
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

        // Disposing a held dialect does not fold: nothing is stored yet and the row still waits.
        await AssertStoredAsync(database, "", "", journal: 1);
        await using (var dialect = new PostgresDialect(new StorageOptions
            { Provider = StorageProvider.Postgres, PostgresConnectionString = database }))
        {
            dialect.Migrate();
            // Stopping folds what waits, whether or not the start's fold came first.
        }

        // The default journal count of 0 also checks that the row has left the journal.
        await AssertStoredAsync(database, "k/7/x@0", "0:1/7");
    }

    /// <summary>
    /// Gives a migrated dialect that leaves journal rows unfolded. The caller owns it and must
    /// dispose it.
    /// </summary>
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

    /// <summary>
    /// Reads over a connection of its own, so it sees committed rows only. journal is the number of
    /// rows expected to be still unfolded.
    /// </summary>
    private static async Task AssertStoredAsync(string database, string stored, string days, long journal = 0)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await SessionFoldCases.AssertStoredAsync(connection, stored, days, journal);
    }
}
