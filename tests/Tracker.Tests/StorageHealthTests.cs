/*
 * Checks how SqliteDialect sorts write failures into those that count against the storage's health
 * and those that belong to the write. Each case migrates a new database, makes one write throw a
 * SqliteException with a chosen error code, inspects Health.LastFailure, then sends a write that
 * succeeds and expects the failure to be cleared.
 */
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Tests;

/// <summary>What the readiness probe learns from writes: a storage failure is kept until a write succeeds, a write's
/// own fault is not a storage failure.</summary>
public sealed class StorageHealthTests : IDisposable
{
    /// <summary>
    /// Must match exactly one row, since the test expects 1 affected; that row has to be there once
    /// Migrate has run.
    /// </summary>
    private static readonly SqlStatement Probe = new("UPDATE readiness_probe SET checked_at = 1 WHERE id = 1");

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-health-").FullName;

    [Theory]
    [InlineData(SQLitePCL.raw.SQLITE_FULL, true)]
    [InlineData(SQLitePCL.raw.SQLITE_READONLY, true)]
    [InlineData(SQLitePCL.raw.SQLITE_IOERR, true)]
    [InlineData(SQLitePCL.raw.SQLITE_CANTOPEN, true)]
    [InlineData(SQLitePCL.raw.SQLITE_CORRUPT, true)]
    [InlineData(SQLitePCL.raw.SQLITE_CONSTRAINT, false)]
    [InlineData(SQLitePCL.raw.SQLITE_MISMATCH, false)]
    [InlineData(SQLitePCL.raw.SQLITE_ERROR, false)]
    public async Task A_write_failure_is_kept_for_readiness_only_when_the_storage_caused_it(int code, bool storage)
    {
        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = Path.Combine(_folder, "tracker.db") });
        try
        {
            dialect.Migrate();
            // The exception comes from the delegate, not from a damaged file, so the same database
            // can still take the write that follows.
            await Assert.ThrowsAsync<SqliteException>(() => dialect.WriteAsync<int>(
                _ => throw new SqliteException("failed as the database would", code), CancellationToken.None));
            Assert.Equal(storage, dialect.Health.LastFailure is not null);

            // The next write that gets through makes the storage healthy again.
            Assert.Equal(1, await dialect.WriteAsync(scope => scope.ExecuteAsync(Probe, CancellationToken.None),
                CancellationToken.None));
            Assert.Null(dialect.Health.LastFailure);
        }
        finally
        {
            dialect.Dispose();
        }
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
