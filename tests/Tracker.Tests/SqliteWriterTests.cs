using Dapper;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The SQLite writer loop: writes queued together commit together, and a failing write is undone alone.</summary>
public sealed class SqliteWriterTests : IDisposable
{
    private static readonly SqlStatement InsertSession = new("""
        INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched,
            banner_watched, received_at)
        VALUES (1, 1, @Duration, 0, 0, 0, 0)
        RETURNING id
        """, ("@Duration", System.Data.DbType.Int32));

    private static readonly SqlStatement MissingTable = new("INSERT INTO no_such_table (x) VALUES (1)");

    // Only so that a write never answered fails the test instead of hanging it; not a measure of speed.
    private static readonly TimeSpan Unanswered = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-writer-").FullName;

    [Theory]
    [MemberData(nameof(BatchAnswers.Cases), MemberType = typeof(BatchAnswers))]
    public async Task A_failing_write_is_refused_alone_and_the_others_are_stored_once(int count, int failing,
        WriteFailure failure)
    {
        var path = Path.Combine(_folder, "tracker.db");
        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path });
        try
        {
            dialect.Migrate();
            // A write that holds the writer until released, so the writes after it queue up and run as one batch.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holding = dialect.WriteAsync(async _ =>
            {
                await release.Task;
                return 0L;
            }, CancellationToken.None);
            var writes = Enumerable.Range(0, count).Select(i => dialect.WriteAsync<long>(async scope =>
            {
                if (i != failing)
                {
                    return await scope.QueryFirstAsync(InsertSession, row => row.GetInt64(0), CancellationToken.None, i);
                }

                if (failure == WriteFailure.BadStatement)
                {
                    return await scope.ExecuteAsync(MissingTable, CancellationToken.None);
                }

                await scope.QueryFirstAsync(InsertSession, row => row.GetInt64(0), CancellationToken.None, 99);
                throw new InvalidOperationException("failed after storing");
            }, CancellationToken.None)).ToList();
            release.SetResult();
            await holding.WaitAsync(Unanswered);

            var answered = await BatchAnswers.CollectAsync(writes, failing, failure == WriteFailure.BadStatement
                ? typeof(SqliteException) : typeof(InvalidOperationException), Unanswered);

            // Answered only after the commit: another connection sees exactly the good writes, under the ids answered.
            await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            var stored = (await connection.QueryAsync<(long Id, long Duration)>(
                "SELECT id, duration FROM legacy_sessions ORDER BY duration")).ToList();
            Assert.Equal(Enumerable.Range(0, count).Where(i => i != failing).Select(i => (long)i),
                stored.Select(s => s.Duration));
            Assert.All(stored, s => Assert.Equal(s.Duration, answered[s.Id]));

            // The writer goes on after the failure.
            var after = await dialect.WriteAsync(scope => scope.QueryFirstAsync(InsertSession, row => row.GetInt64(0),
                CancellationToken.None, 500), CancellationToken.None).WaitAsync(Unanswered);
            Assert.Equal(500, await connection.ExecuteScalarAsync<long>(
                "SELECT duration FROM legacy_sessions WHERE id = @Id", new { Id = after }));
        }
        finally
        {
            dialect.Dispose();
        }
    }

    [Fact]
    public async Task The_wal_is_reset_under_sustained_writes_instead_of_growing()
    {
        // Writes back to back leave the background checkpoints no quiet moment in which the WAL could start over.
        var path = Path.Combine(_folder, "tracker.db");
        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = path });
        var createFiller = new SqlStatement("CREATE TABLE filler (x TEXT NOT NULL)");
        var insertFiller = new SqlStatement("INSERT INTO filler (x) VALUES (@X)", ("@X", System.Data.DbType.String));
        var text = new string('w', 1024 * 1024);
        long peak = 0;
        try
        {
            dialect.Migrate();
            await dialect.WriteAsync(scope => scope.ExecuteAsync(createFiller, CancellationToken.None), CancellationToken.None);
            for (var i = 0; i < 64; i++)
            {
                await dialect.WriteAsync(scope => scope.ExecuteAsync(insertFiller, CancellationToken.None, text + i),
                    CancellationToken.None).WaitAsync(Unanswered);
                peak = Math.Max(peak, new FileInfo(path + "-wal").Length);
            }

            await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            Assert.Equal(64, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM filler"));
        }
        finally
        {
            dialect.Dispose();
        }

        // The reset size and one write past it; 64 MiB went through the WAL.
        Assert.InRange(peak, 1, 20 * 1024 * 1024);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
