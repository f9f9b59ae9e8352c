using System.Data.Common;
using DbUp;
using Npgsql;

namespace Roadblock.Tracker.Storage;

/// <summary>PostgreSQL: a pooled data source; writes run concurrently, the database orders them.</summary>
internal sealed class PostgresDialect : SqlDialect, IDisposable
{
    // Any fixed number works; it only has to be the same for every tracker instance migrating one database.
    private const long MigrationLockKey = 0x526f6164626c6f63;

    private readonly string _connectionString;
    private readonly NpgsqlDataSource _dataSource;

    public PostgresDialect(StorageOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            throw new ArgumentException("Storage:PostgresConnectionString is required for the Postgres provider");
        _connectionString = options.PostgresConnectionString;
        _dataSource = NpgsqlDataSource.Create(_connectionString);
    }

    protected override string ScriptFolder => "Postgres";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    public override void Migrate()
    {
        // Several instances may start at once behind a load balancer; the advisory lock lets one migrate at a time.
        using var connection = _dataSource.OpenConnection();
        using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection))
        {
            take.Parameters.AddWithValue("key", MigrationLockKey);
            take.ExecuteNonQuery();
        }
        try
        {
            var result = DeployChanges.To.PostgresqlDatabase(_connectionString)
                .WithScriptsEmbeddedInAssembly(typeof(PostgresDialect).Assembly, IsOwnScript)
                .WithTransaction()
                .LogToNowhere()
                .Build()
                .PerformUpgrade();
            Check(result);
        }
        finally
        {
            using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@key)", connection);
            release.Parameters.AddWithValue("key", MigrationLockKey);
            release.ExecuteNonQuery();
        }
    }

    public void Dispose() => _dataSource.Dispose();
}
