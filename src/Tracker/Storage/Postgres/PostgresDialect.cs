using System.Data.Common;
using DbUp;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>PostgreSQL: a pooled data source; writes run concurrently, the database orders them. Statements run often
/// are prepared per pooled connection by the driver's automatic preparation.</summary>
internal sealed class PostgresDialect : SqlDialect, IDisposable
{
    // Any fixed number works; it only has to be the same for every tracker instance migrating one database.
    private const long MigrationLockKey = 0x526f6164626c6f63;

    // Enough for every statement of the store; the driver prepares those used a few times on each connection.
    private const int DefaultMaxAutoPrepare = 64;

    private readonly string _connectionString;
    private readonly NpgsqlDataSource _dataSource;

    public PostgresDialect(StorageOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            throw new ArgumentException("Storage:PostgresConnectionString is required for the Postgres provider");
        }

        _connectionString = options.PostgresConnectionString;
        var builder = new NpgsqlConnectionStringBuilder(_connectionString);
        if (!builder.ContainsKey("Max Auto Prepare"))
        {
            builder.MaxAutoPrepare = DefaultMaxAutoPrepare;
        }

        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string ScriptFolder => "Postgres";

    /// <summary>The connection string the data source uses, automatic preparation included.</summary>
    internal string EffectiveConnectionString => _dataSource.ConnectionString;

    public override async Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await work(new Scope(connection, null));
    }

    public override async Task<T> WriteAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var result = await work(new Scope(connection, transaction));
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

    // Commands are cheap here and made per use; the driver keeps the prepared statement on the physical connection.
    private sealed class Scope(NpgsqlConnection connection, NpgsqlTransaction? transaction) : CommandScope
    {
        public override DbConnection Connection => connection;

        public override DbTransaction? Transaction => transaction;

        protected override DbCommand Rent(SqlStatement statement) => statement.CreateCommand(connection);

        protected override void Return(DbCommand command) => command.Dispose();
    }
}
