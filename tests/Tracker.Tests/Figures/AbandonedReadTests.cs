using Dapper;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>A SQLite read whose caller gives up stops where it is instead of scanning on.</summary>
public sealed class AbandonedReadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-abandon-").FullName;

    [Fact]
    public async Task A_read_cancelled_while_its_statement_runs_is_interrupted_and_the_next_read_works()
    {
        var dialect = new SqliteDialect(new StorageOptions { SqlitePath = Path.Combine(_folder, "tracker.db") });
        try
        {
            dialect.Migrate();
            using var abandon = new CancellationTokenSource();
            // The statement cancels its own token on its first row, then would count to two billion: only an
            // interrupt ends it early, so without one the answer is the full count.
            var read = dialect.ReadAsync(scope =>
            {
                ((SqliteConnection)scope.Connection).CreateFunction("give_up", () =>
                {
                    abandon.Cancel();
                    return 1;
                });
                return scope.Connection.ExecuteScalarAsync<long>("""
                    WITH RECURSIVE n(x) AS (SELECT give_up() UNION ALL SELECT x + 1 FROM n WHERE x < 2000000000)
                    SELECT COUNT(*) FROM n
                    """);
            }, abandon.Token);

            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read);
            Assert.Equal(1, await dialect.ReadAsync(scope => scope.Connection.ExecuteScalarAsync<long>("SELECT 1"),
                CancellationToken.None));
        }
        finally
        {
            dialect.Dispose();
            SqliteConnection.ClearAllPools();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
