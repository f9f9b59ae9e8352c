using Dapper;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The PostgreSQL writer: the statements of a batch's writes go together in rounds, each write gets its own
/// answers back, and a failing write is undone alone.</summary>
[Collection("postgres")]
public sealed class PostgresWriterTests(PostgresHarness harness)
{
    private static readonly SqlStatement InsertSession = new("""
        INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched,
            banner_watched, received_at)
        VALUES (1, 1, @Duration, 0, 0, 0, 0)
        RETURNING id
        """, ("@Duration", System.Data.DbType.Int32));

    // Depends on the id the insert answered, so it can only go in the next round.
    private static readonly SqlStatement MarkWatched = new(
        "UPDATE legacy_sessions SET rewarded_watched = @Id WHERE id = @Id", ("@Id", System.Data.DbType.Int64));

    private static readonly SqlStatement FindNone = new(
        "SELECT id FROM legacy_sessions WHERE duration = -1");

    private static readonly SqlStatement MissingTable = new("INSERT INTO no_such_table (x) VALUES (1)");

    // Only so that a write never answered fails the test instead of hanging it; not a measure of speed.
    private static readonly TimeSpan Unanswered = TimeSpan.FromSeconds(30);

    [SkippableTheory]
    [MemberData(nameof(BatchAnswers.Cases), MemberType = typeof(BatchAnswers))]
    public async Task Writes_of_one_batch_get_their_own_answers_and_a_failing_one_is_refused_alone(int count,
        int failing, WriteFailure failure)
    {
        var connectionString = await harness.NewDatabaseAsync();
        var dialect = new PostgresDialect(new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = connectionString,
            PostgresWriters = 1,
        });
        try
        {
            dialect.Migrate();
            // A write that holds the writer until released, so the writes after it queue up and run as one batch.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holding = dialect.WriteAsync(0, async _ =>
            {
                await release.Task;
                return 0L;
            }, CancellationToken.None);
            var writes = Enumerable.Range(0, count).Select(i => dialect.WriteAsync<long>(0, async scope =>
            {
                if (i == failing && failure == WriteFailure.BadStatement)
                {
                    return await scope.ExecuteAsync(MissingTable, CancellationToken.None);
                }

                // Two statements issued together, then one that needs the first one's answer.
                var inserted = scope.QueryFirstAsync(InsertSession, row => row.GetInt64(0), CancellationToken.None,
                    i == failing ? 99 : i);
                var none = scope.QueryFirstAsync<long?>(FindNone, row => row.GetInt64(0), CancellationToken.None);
                var id = await inserted;
                Assert.Null(await none);
                Assert.Equal(1, await scope.ExecuteAsync(MarkWatched, CancellationToken.None, id));
                if (i == failing)
                {
                    throw new InvalidOperationException("failed after storing");
                }

                return id;
            }, CancellationToken.None)).ToList();
            release.SetResult();
            await holding.WaitAsync(Unanswered);

            var answered = await BatchAnswers.CollectAsync(writes, failing, failure == WriteFailure.BadStatement
                ? typeof(PostgresException) : typeof(InvalidOperationException), Unanswered);

            // Answered only after the commit: another connection sees exactly the good writes, under the ids answered,
            // each with the second round's change.
            await using var connection = new NpgsqlConnection(connectionString);
            var stored = (await connection.QueryAsync<(long Id, long Duration, long Watched)>(
                "SELECT id, duration, rewarded_watched FROM legacy_sessions ORDER BY duration")).ToList();
            Assert.Equal(Enumerable.Range(0, count).Where(i => i != failing).Select(i => (long)i),
                stored.Select(s => s.Duration));
            Assert.All(stored, s => Assert.Equal((s.Duration, s.Id), (answered[s.Id], s.Watched)));

            // The writer goes on after the failure.
            var after = await dialect.WriteAsync(0, scope => scope.QueryFirstAsync(InsertSession,
                row => row.GetInt64(0), CancellationToken.None, 500), CancellationToken.None).WaitAsync(Unanswered);
            Assert.Equal(500, await connection.ExecuteScalarAsync<long>(
                "SELECT duration FROM legacy_sessions WHERE id = @Id", new { Id = after }));
        }
        finally
        {
            await dialect.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("Host=db.invalid", 64)]
    [InlineData("Host=db.invalid;Max Auto Prepare=10", 10)]
    [InlineData("Host=db.invalid;maxautoprepare=0", 0)]
    public async Task Statements_are_prepared_automatically_unless_the_setting_says_otherwise(string given,
        int expected)
    {
        var dialect = new PostgresDialect(new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = given,
        });
        try
        {
            Assert.Equal(expected, new NpgsqlConnectionStringBuilder(dialect.EffectiveConnectionString).MaxAutoPrepare);
        }
        finally
        {
            await dialect.DisposeAsync();
        }
    }
}
