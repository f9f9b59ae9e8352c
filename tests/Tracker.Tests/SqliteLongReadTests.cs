/*
 * Runs a real SQLite database in a temporary folder and puts pressure on it from slow reads. Both
 * database tests get their dialect from Open, which migrates the schema first, and their reads are
 * recursive counts whose length sets how long they take. One read is far too long for its limit
 * and must be stopped; in the other test, overlapping readers, a write stream and a sampler of the
 * WAL file's size run at once. The last test needs no database and checks the retry delays alone.
 */
using Dapper;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Tests;

/// <summary>Long reads on SQLite: stopped at their time limit, and unable to keep the WAL from being reset.</summary>
public sealed class SqliteLongReadTests : IDisposable
{
    /// <summary>
    /// The filler written is twice this, 128 MiB, so a WAL that was never reset would pass the
    /// bound and fail the test.
    /// </summary>
    private const long WalBound = 64L * 1024 * 1024;

    private static readonly SqlStatement CreateFiller = new("CREATE TABLE IF NOT EXISTS filler (b BLOB NOT NULL)");
    private static readonly SqlStatement InsertFiller = new("INSERT INTO filler (b) VALUES (randomblob(65536))");

    // Only so that a hung write fails the test instead of hanging it; not a measure of speed.
    private static readonly TimeSpan Unanswered = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-reads-").FullName;

    // A statement that reads the database first, so it holds a snapshot while it counts.
    private static string Counting(long upTo) => "WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c WHERE x < "
        + upTo + ") SELECT (SELECT COUNT(*) FROM sqlite_master) + (SELECT COUNT(*) FROM c)";

    [Fact]
    public async Task A_read_past_its_time_limit_is_stopped_and_the_next_read_answers()
    {
        // The limit appears again as the text "0.3 s" expected in the exception message, so change
        // the two together.
        var dialect = Open(readLimitSeconds: 0.3);
        try
        {
            // Counting to half of long.MaxValue cannot finish in any realistic time, so only the
            // time limit can end this read.
            var stopped = await Assert.ThrowsAsync<StorageReadTimeoutException>(() => dialect.ReadAsync(
                scope => scope.Connection.ExecuteScalarAsync<long>(Counting(long.MaxValue / 2)), CancellationToken.None))
                .WaitAsync(Unanswered);
            Assert.Contains("0.3 s", stopped.Message, StringComparison.Ordinal);

            // The stopped connection is not lent again; a short read on a fresh one answers.
            Assert.True(await dialect.ReadAsync(scope => scope.Connection.ExecuteScalarAsync<long>(Counting(10)),
                CancellationToken.None) > 10);
        }
        finally
        {
            dialect.Dispose();
        }
    }

    [Fact]
    public async Task Overlapping_long_reads_beside_a_write_stream_leave_the_wal_under_its_bound()
    {
        var dialect = Open(readLimitSeconds: 5);
        var wal = Path.Combine(_folder, "tracker.db-wal");
        try
        {
            await dialect.WriteAsync(scope => scope.ExecuteAsync(CreateFiller, CancellationToken.None), CancellationToken.None);
            using var stop = new CancellationTokenSource();
            // Both readers increment reads, hence Interlocked; peak has one writer, the sampler,
            // and is looked at only after that task has been awaited.
            long reads = 0, peak = 0;
            // Two readers whose reads overlap all the time: without help there is never a moment with no reader.
            var readers = Enumerable.Range(0, 2).Select(r => Task.Run(async () =>
            {
                // Reader 0 starts at once and reader 1 after 30 ms, so their reads are offset and
                // one tends to be running when the other ends.
                await Task.Delay(r * 30);
                while (!stop.IsCancellationRequested)
                {
                    await dialect.ReadAsync(scope => scope.Connection.ExecuteScalarAsync<long>(Counting(500_000)),
                        CancellationToken.None);
                    Interlocked.Increment(ref reads);
                }
            })).ToArray();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The file may not exist at a given moment, and a missing WAL counts as zero
                    // bytes.
                    peak = Math.Max(peak, File.Exists(wal) ? new FileInfo(wal).Length : 0);
                    await Task.Delay(5);
                }
            });

            // Twice the bound in 64 KiB rows, in batches of a few writes each.
            const int rows = (int)(2 * WalBound / 65536);
            // 2 * 64 MiB / 64 KiB gives 2048 rows, so this loop runs 128 batches of 16 concurrent
            // writes.
            for (var written = 0; written < rows; written += 16)
            {
                await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => dialect.WriteAsync(
                    scope => scope.ExecuteAsync(InsertFiller, CancellationToken.None), CancellationToken.None)))
                    .WaitAsync(Unanswered);
            }

            await stop.CancelAsync();
            await Task.WhenAll(readers).WaitAsync(Unanswered);
            await sampler;
            // Without a finished read the bound would prove nothing about readers.
            Assert.True(reads > 0, "the readers never finished a read");
            Assert.True(peak < WalBound, $"the WAL reached {peak} bytes");
        }
        finally
        {
            dialect.Dispose();
        }
    }

    /// <summary>
    /// The delay starts at 50 ms, doubles from the second failure in a row and is capped at 1 s:
    /// six failures give 50, 100, 200, 400, 800 and then 1000 rather than 1600. A success returns
    /// it to 50, and the first failure after that leaves it at 50.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, 50)]
    [InlineData(new[] { false, false }, 100)]
    [InlineData(new[] { false, false, false, false, false, false }, 1000)]
    [InlineData(new[] { false, false, true }, 50)]
    [InlineData(new[] { false, false, true, false }, 50)]
    [InlineData(new[] { true, true }, 50)]
    public void The_reset_backs_off_while_it_fails_and_starts_over_after_a_success(bool[] attempts, int waitMs)
    {
        var backOff = new RetryBackOff(TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1));
        foreach (var succeeded in attempts)
        {
            backOff.Attempted(succeeded);
        }

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), backOff.Delay);
    }

    private SqliteDialect Open(double readLimitSeconds)
    {
        var dialect = new SqliteDialect(new StorageOptions
        {
            SqlitePath = Path.Combine(_folder, "tracker.db"),
            ReadTimeLimitSeconds = readLimitSeconds,
        });
        // Besides creating the tables, this makes sqlite_master non-empty, which the short read
        // relies on: Counting(10) yields 10 plus the number of schema entries, so a result above
        // 10 needs a migrated schema.
        dialect.Migrate();
        return dialect;
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, and Windows refuses to delete an open
        // file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
