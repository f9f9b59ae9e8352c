/*
 * Runs the short hash upgrade over databases built at the older schema, on SQLite and then on
 * PostgreSQL. Each test applies the old scripts, writes old rows, closes that connection and calls
 * Migrate on a real dialect. One test then posts through IngestStore and checks the stored rows;
 * the other uses hashes that must make Migrate throw and compares the rows with what was written.
 * SessionHashCases supplies rows, posts and checks to both classes, so both databases face the
 * same cases, and OldScript picks the old scripts for both.
 */
using Dapper;
using DbUp;
using Microsoft.Data.Sqlite;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Storage.Sqlite;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>A SQLite file written with 64-character hex content hashes, brought up to the short integer hash: every
/// stored and journaled entry keeps its row, its hash becomes the short hash the ingest computes now, and resends are
/// told from new content exactly as before.</summary>
public sealed class SessionHashMigrationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-hash-").FullName;

    public static TheoryData<string, string> Unshortenable => SessionHashCases.Unshortenable;

    [Fact]
    public async Task Stored_and_journaled_entries_keep_their_rows_and_resends_are_still_told_from_new_content()
    {
        var path = Path.Combine(_folder, "tracker.db");
        await using (var old = await OpenOldSchemaAsync(path))
        {
            await SessionHashCases.WriteOldRowsAsync(old);
        }

        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path });
        try
        {
            dialect.Migrate();
            await SessionHashCases.PostAfterUpgradeAsync(new IngestStore(dialect));
            // This empty write completes only after the writer has reached it, so the start's
            // fold, which runs ahead of it, is done before the rows are checked.
            await dialect.WriteAsync(_ => Task.FromResult(0), CancellationToken.None);
        }
        finally
        {
            dialect.Dispose();
        }

        await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        await SessionHashCases.AssertStoredAsync(connection);
    }

    [Theory]
    [MemberData(nameof(Unshortenable))]
    public async Task A_hash_that_cannot_be_shortened_safely_stops_the_upgrade_with_every_row_left_as_it_was(
        string hash, string secondHash)
    {
        var path = Path.Combine(_folder, "tracker.db");
        // An empty second hash means the case needs one row only; otherwise two rows are written,
        // in this order.
        var hashes = secondHash.Length == 0 ? [hash] : new[] { hash, secondHash };
        await using (var old = await OpenOldSchemaAsync(path))
        {
            await SessionHashCases.WriteOldHashesAsync(old, hashes);
        }

        // With the fold held, journal folding cannot change session_entries, so a difference found
        // below comes from the upgrade itself.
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
        // Equal compares count, order and text, so a row lost, added or rewritten before the
        // exception fails the test. Sorting by id gives the order in which the hashes were listed.
        Assert.Equal(hashes, await connection.QueryAsync<string>("SELECT content_hash FROM session_entries ORDER BY id"));
    }

    public void Dispose()
    {
        // The schema upgrade uses a connection string that leaves pooling on, so its connection
        // may still hold the file when the folder is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // The schema as it was before the short hash: the SQLite scripts up to the session journal.
    private static async Task<SqliteConnection> OpenOldSchemaAsync(string path)
    {
        var connectionString = "Data Source=" + path;
        var result = DeployChanges.To.SqliteDatabase(connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(SqliteDialect).Assembly, name => OldScript(name, "Sqlite", "0061"))
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        // PerformUpgrade reports a failing script in its result instead of throwing; without this
        // check a test would go on with a half-built schema.
        Assert.True(result.Successful, result.Error?.Message);
        var connection = new SqliteConnection(connectionString + ";Pooling=False");
        await connection.OpenAsync();
        // The caller owns the open connection and must dispose it before the dialect migrates the
        // same file.
        return connection;
    }

    /// <summary>Whether the resource is one of the folder's scripts from before the given number.</summary>
    internal static bool OldScript(string name, string folder, string before)
    {
        // The dots on both sides make the folder match as a whole name, which keeps the other
        // database's scripts out.
        var marker = ".Storage.Migrations." + folder + ".";
        var at = name.IndexOf(marker, StringComparison.Ordinal);
        // Compares what follows the marker by character code, with the limit itself excluded. For
        // a limit of "0061", "0060_a.sql" is lower at the fourth digit and is taken, while
        // "0061_b.sql" has the same start but is longer, so it sorts after and is left out. This
        // works only while script numbers are padded to the same width.
        return at >= 0 && name.EndsWith(".sql", StringComparison.Ordinal)
            && string.CompareOrdinal(name[(at + marker.Length)..], before) < 0;
    }
}

/// <summary>The same upgrade on PostgreSQL: the hex hashes become the short integer hash in place.</summary>
[Collection("postgres")]
public sealed class PostgresSessionHashMigrationTests(PostgresHarness harness)
{
    public static TheoryData<string, string> Unshortenable => SessionHashCases.Unshortenable;

    [SkippableFact]
    public async Task Stored_and_journaled_entries_keep_their_rows_and_resends_are_still_told_from_new_content()
    {
        var database = await harness.NewDatabaseAsync();
        await using (var old = await OpenOldSchemaAsync(database))
        {
            await SessionHashCases.WriteOldRowsAsync(old);
        }

        // The block form matters: the dialect is fully disposed before the check below opens its
        // connection.
        await using (var dialect = Dialect(database))
        {
            dialect.Migrate();
            await SessionHashCases.PostAfterUpgradeAsync(new IngestStore(dialect));
        }

        // Stopping folded what the posts appended.
        await using var connection = new NpgsqlConnection(database);
        await SessionHashCases.AssertStoredAsync(connection);
    }

    [SkippableTheory]
    [MemberData(nameof(Unshortenable))]
    public async Task A_hash_that_cannot_be_shortened_safely_stops_the_upgrade_with_every_row_left_as_it_was(
        string hash, string secondHash)
    {
        var database = await harness.NewDatabaseAsync();
        var hashes = secondHash.Length == 0 ? [hash] : new[] { hash, secondHash };
        await using (var old = await OpenOldSchemaAsync(database))
        {
            await SessionHashCases.WriteOldHashesAsync(old, hashes);
        }

        // Disposal runs here after a failed Migrate too, so it has to cope with a dialect that
        // never finished starting.
        await using (var dialect = Dialect(database))
        {
            Assert.Throws<InvalidOperationException>(dialect.Migrate);
        }

        await using var connection = new NpgsqlConnection(database);
        Assert.Equal(hashes, await connection.QueryAsync<string>("SELECT content_hash FROM session_entries ORDER BY id"));
    }

    /// <summary>
    /// The fold is not held here, unlike in the SQLite test of refused hashes.
    /// </summary>
    private static PostgresDialect Dialect(string database) => new(new StorageOptions
    {
        Provider = StorageProvider.Postgres,
        PostgresConnectionString = database,
    });

    // The schema as it was before the short hash: the PostgreSQL scripts up to the journal's vacuum settings.
    private static async Task<NpgsqlConnection> OpenOldSchemaAsync(string database)
    {
        // The limit is "0062", not the "0061" used for SQLite, because each folder has its own
        // numbering; scripts numbered 0061 are still applied here.
        var result = DeployChanges.To.PostgresqlDatabase(database)
            .WithScriptsEmbeddedInAssembly(typeof(PostgresDialect).Assembly,
                name => SessionHashMigrationTests.OldScript(name, "Postgres", "0062"))
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        Assert.True(result.Successful, result.Error?.Message);
        var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        return connection;
    }
}
