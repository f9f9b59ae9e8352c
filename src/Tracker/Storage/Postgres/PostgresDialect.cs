using System.Data.Common;
using DbUp;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>PostgreSQL: a pooled data source for reads, and group commit for writes (<see cref="PostgresWriter"/>).
/// Statements run often are prepared per connection by the driver's automatic preparation.</summary>
internal sealed class PostgresDialect : SqlDialect, IAsyncDisposable, IDisposable
{
    // Any fixed number works; it only has to be the same for every tracker instance migrating one database.
    private const long MigrationLockKey = 0x526f6164626c6f63;

    // Enough for every statement of the store; the driver prepares those used a few times on each connection.
    private const int DefaultMaxAutoPrepare = 64;

    private readonly string _connectionString;
    private readonly NpgsqlDataSource _dataSource;
    private readonly PostgresWriter _writer;

    public PostgresDialect(StorageOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            throw new ArgumentException("Storage:PostgresConnectionString is required for the Postgres provider");
        }

        _connectionString = options.PostgresConnectionString;
        var builder = new NpgsqlConnectionStringBuilder(_connectionString);
        if (!SetsAutoPrepare(_connectionString))
        {
            builder.MaxAutoPrepare = DefaultMaxAutoPrepare;
        }

        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        _writer = new PostgresWriter(_dataSource, options.PostgresWriters);
    }

    protected override string ScriptFolder => "Postgres";

    /// <summary>The connection string the data source uses, automatic preparation included.</summary>
    internal string EffectiveConnectionString => _dataSource.ConnectionString;

    public override async Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await work(new PostgresScope(connection));
    }

    public override Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken) =>
        _writer.WriteAsync(affinity, work, cancellationToken);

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

    // The driver's own builder answers true for every keyword it knows, set or not; a plain builder tells what the
    // setting itself says.
    private static bool SetsAutoPrepare(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.ContainsKey("Max Auto Prepare") || given.ContainsKey("MaxAutoPrepare");
    }

    /// <summary>Same as <see cref="DisposeAsync"/>, for a container disposed synchronously.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Lets queued writes finish, then closes the writer loops and the data source.</summary>
    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
