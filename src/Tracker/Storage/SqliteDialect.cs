using System.Data.Common;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage;

/// <summary>SQLite: one file in WAL mode; writes are admitted one at a time, since SQLite has a single writer.</summary>
internal sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;
    private readonly string _pragmas;
    // One writer at a time in the process: waiting here is cheaper and fairer than SQLite's busy retries.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteDialect(StorageOptions options)
    {
        var path = Path.GetFullPath(options.SqlitePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var synchronous = options.SqliteSynchronous?.Trim().ToUpperInvariant() switch
        {
            "FULL" => "FULL",
            "NORMAL" or null or "" => "NORMAL",
            _ => throw new ArgumentException("SqliteSynchronous must be Normal or Full"),
        };
        _pragmas = "PRAGMA synchronous=" + synchronous + "; PRAGMA busy_timeout=30000;";
    }

    protected override string ScriptFolder => "Sqlite";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using (var command = connection.CreateCommand())
        {
            // synchronous is a per-connection setting, so it is set on every open.
            command.CommandText = _pragmas;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        return connection;
    }

    public override async ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken);
        return new Release(_writer);
    }

    public override void Migrate()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=WAL;";
            command.ExecuteNonQuery();
        }
        var result = DeployChanges.To.SqliteDatabase(_connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(SqliteDialect).Assembly, IsOwnScript)
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        Check(result);
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) semaphore.Release();
        }
    }
}
