using Dapper;
using DbUp;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Tests;

/// <summary>A SQLite file written with 64-character hex content hashes, brought up to the short integer hash: every
/// stored and journaled entry keeps its row, its hash becomes the short hash the ingest computes now, and resends are
/// told from new content exactly as before.</summary>
public sealed class SessionHashMigrationTests : IDisposable
{
    private const int GameId = 4;
    private const long Player = 12;
    private const long OtherPlayer = 13;
    private const long At = 1_750_000_000_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-hash-").FullName;

    // Stored before the upgrade: one key with two contents, the same key and content under another player.
    private static readonly (long Player, SessionEntry Entry)[] Stored =
    [
        (Player, new SessionEntry("k1", 10, "{\"a\":1}")),
        (Player, new SessionEntry("k1", 11, "{\"a\":1}")),
        (Player, new SessionEntry("k2", 5, "{}")),
        (OtherPlayer, new SessionEntry("k1", 10, "{\"a\":1}")),
    ];

    // Left in the journal by a crash before the upgrade: a resend of a stored entry, and a new content of a stored key.
    private static readonly (long Player, SessionEntry Entry)[] Journaled =
    [
        (Player, new SessionEntry("k2", 5, "{}")),
        (Player, new SessionEntry("k2", 6, "{}")),
    ];

    [Fact]
    public async Task Stored_and_journaled_entries_keep_their_rows_and_resends_are_still_told_from_new_content()
    {
        var path = Path.Combine(_folder, "tracker.db");
        await using (var old = await OpenOldSchemaAsync(path))
        {
            foreach (var (player, e) in Stored)
            {
                await old.ExecuteAsync("""
                    INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                    VALUES (@GameId, @Player, @Key, @Hash, @Duration, @ImpressionData, @At)
                    """, new { GameId, Player = player, e.Key, Hash = SessionContentHash.Hex(e), e.Duration, e.ImpressionData, At });
            }

            foreach (var (player, e) in Journaled)
            {
                await old.ExecuteAsync("""
                    INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                    VALUES (@GameId, @Player, @Key, @Hash, @Duration, @ImpressionData, @At)
                    """, new { GameId, Player = player, e.Key, Hash = SessionContentHash.Hex(e), e.Duration, e.ImpressionData, At = At + 1 });
            }
        }

        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path });
        try
        {
            dialect.Migrate();
            var store = new IngestStore(dialect);
            // Behind the start's fold of the journal, in the one writer: a resend of every entry, and one new content.
            foreach (var (player, e) in Stored.Concat(Journaled))
            {
                await store.AddSessionEntriesAsync(GameId, player, [e], At + 2, CancellationToken.None);
            }

            await store.AddSessionEntriesAsync(GameId, Player, [new SessionEntry("k1", 10, "{\"a\":2}")], At + 3,
                CancellationToken.None);
            await dialect.WriteAsync(_ => Task.FromResult(0), CancellationToken.None);
        }
        finally
        {
            dialect.Dispose();
        }

        await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        var rows = (await connection.QueryAsync<(long Id, long Player, string Key, long Hash, int Duration, string Text, long At)>(
            "SELECT id, player_id, entry_key, content_hash, duration, impression_data, received_at FROM session_entries ORDER BY id"))
            .ToList();
        // The stored rows keep their ids; the journal's new content, then the post's, come after them.
        List<(long Player, SessionEntry Entry, long At)> kept =
        [
            .. Stored.Select(s => (s.Player, s.Entry, At)),
            (Journaled[1].Player, Journaled[1].Entry, At + 1),
            (Player, new SessionEntry("k1", 10, "{\"a\":2}"), At + 3),
        ];
        var expected = kept.Select((x, i) => ((long)i + 1, x.Player, x.Entry.Key, SessionContentHash.Short(x.Entry),
            x.Entry.Duration, x.Entry.ImpressionData, x.At)).ToList();
        Assert.Equal(expected, rows);

        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
    }

    [Theory]
    // Not hex: no key can be made from it.
    [InlineData("zz" + "00000000000000000000000000000000000000000000000000000000000000", "")]
    // Two contents whose hashes share the first 16 digits would meet in the short key.
    [InlineData("0123456789abcdef" + "000000000000000000000000000000000000000000000000", "0123456789abcdef" + "111111111111111111111111111111111111111111111111")]
    public async Task A_hash_that_cannot_be_shortened_safely_stops_the_upgrade_with_every_row_left_as_it_was(
        string hash, string secondHash)
    {
        var path = Path.Combine(_folder, "tracker.db");
        var hashes = secondHash.Length == 0 ? [hash] : new[] { hash, secondHash };
        await using (var old = await OpenOldSchemaAsync(path))
        {
            foreach (var (h, i) in hashes.Select((h, i) => (h, i)))
            {
                await old.ExecuteAsync("""
                    INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                    VALUES (@GameId, @Player, 'k', @Hash, @Duration, '{}', @At)
                    """, new { GameId, Player, Hash = h, Duration = i, At });
            }
        }

        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path, HoldSessionFold = true });
        try
        {
            Assert.Throws<InvalidOperationException>(dialect.Migrate);
        }
        finally
        {
            dialect.Dispose();
        }

        await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        Assert.Equal(hashes, await connection.QueryAsync<string>("SELECT content_hash FROM session_entries ORDER BY id"));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // The schema as it was before the short hash: the SQLite scripts up to the session journal.
    private static async Task<SqliteConnection> OpenOldSchemaAsync(string path)
    {
        var connectionString = "Data Source=" + path;
        var result = DeployChanges.To.SqliteDatabase(connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(SqliteDialect).Assembly, name =>
                name.Contains(".Storage.Migrations.Sqlite.", StringComparison.Ordinal)
                && string.CompareOrdinal(name[(name.IndexOf(".Sqlite.", StringComparison.Ordinal) + 8)..], "0061") < 0)
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        Assert.True(result.Successful, result.Error?.Message);
        var connection = new SqliteConnection(connectionString + ";Pooling=False");
        await connection.OpenAsync();
        return connection;
    }
}
