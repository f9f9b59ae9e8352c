using System.Collections.Concurrent;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>SQLite: one file in WAL mode. SQLite has a single writer, so writes go to the <see cref="SqliteWriter"/>;
/// reads use a pool of read-only connections that keep their prepared statements.</summary>
internal sealed class SqliteDialect : SqlDialect, IDisposable
{
    private readonly SqliteConnections _connections;
    private readonly SqliteWriter _writer;
    private readonly ConcurrentStack<CachedScope> _idleReaders = new();
    private readonly int _maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);
    private int _disposed;
    private volatile bool _closed;

    public SqliteDialect(StorageOptions options)
    {
        _connections = new SqliteConnections(options);
        _writer = new SqliteWriter(_connections);
    }

    protected override string ScriptFolder => "Sqlite";

    public override async Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        if (!_idleReaders.TryPop(out var reader))
        {
            reader = new CachedScope(_connections.Open("PRAGMA query_only=1;"));
        }

        T result;
        try
        {
            result = await work(reader);
        }
        catch
        {
            // A connection that saw a failure is not lent again.
            reader.Dispose();
            throw;
        }
        if (_idleReaders.Count < _maxIdleReaders && !_closed)
        {
            _idleReaders.Push(reader);
        }
        else
        {
            reader.Dispose();
        }

        return result;
    }

    // One writer: every write is in one queue already.
    public override Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken) =>
        _writer.WriteAsync(work, cancellationToken);

    public override void Migrate()
    {
        using (var connection = new SqliteConnection(_connections.ConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=WAL;";
            command.ExecuteNonQuery();
        }
        var result = DeployChanges.To.SqliteDatabase(_connections.ConnectionString)
            .WithScriptsEmbeddedInAssembly(typeof(SqliteDialect).Assembly, IsOwnScript)
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        Check(result);
    }

    /// <summary>Lets queued writes finish, then stops the writer loop, the checkpoints and the read connections.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _writer.Dispose();
        _closed = true;
        while (_idleReaders.TryPop(out var reader))
        {
            reader.Dispose();
        }
    }
}
