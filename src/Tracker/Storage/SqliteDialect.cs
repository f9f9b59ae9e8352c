using System.Data.Common;
using System.Threading.Channels;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage;

/// <summary>SQLite: one file in WAL mode. SQLite has a single writer, so writes are queued to one writer loop that
/// commits whatever has queued up in one transaction (each write in its own savepoint) and answers each after the commit.</summary>
internal sealed class SqliteDialect : SqlDialect, IDisposable
{
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly string _pragmas;
    private readonly Channel<IWrite> _writes = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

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
        _writer = Task.Run(WriteLoopAsync);
    }

    protected override string ScriptFolder => "Sqlite";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, _pragmas);
        return connection;
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken cancellationToken)
    {
        var write = new Write<T>(work, cancellationToken);
        if (!_writes.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteDialect));
        return write.Task;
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

    /// <summary>Lets queued writes finish, then stops the writer loop.</summary>
    public void Dispose()
    {
        _writes.Writer.TryComplete();
        _writer.GetAwaiter().GetResult();
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<IWrite>(MaxBatch);
        var done = new List<IWrite>(MaxBatch);
        SqliteConnection? connection = null;
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var write))
                if (!write.SkipIfCancelled()) batch.Add(write);
            if (batch.Count == 0) continue;
            try
            {
                connection ??= (SqliteConnection)await OpenAsync(CancellationToken.None);
                await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
                foreach (var write in batch)
                {
                    // A savepoint per write: one bad write is undone alone, the others still commit.
                    await ExecuteAsync(connection, transaction, "SAVEPOINT one_write");
                    try
                    {
                        await write.RunAsync(connection, transaction);
                        await ExecuteAsync(connection, transaction, "RELEASE one_write");
                        done.Add(write);
                    }
                    catch (Exception e)
                    {
                        await ExecuteAsync(connection, transaction, "ROLLBACK TO one_write; RELEASE one_write");
                        write.Fail(e);
                    }
                }
                await transaction.CommitAsync();
                foreach (var write in done) write.Complete();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Fail(e);
                if (connection is not null) await connection.DisposeAsync();
                connection = null;
            }
        }
        if (connection is not null) await connection.DisposeAsync();
    }

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private interface IWrite
    {
        bool SkipIfCancelled();
        Task RunAsync(DbConnection connection, DbTransaction transaction);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
        : IWrite
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _answer.Task;

        public bool SkipIfCancelled()
        {
            if (!cancellationToken.IsCancellationRequested) return false;
            _answer.TrySetCanceled(cancellationToken);
            return true;
        }

        public async Task RunAsync(DbConnection connection, DbTransaction transaction) =>
            _result = await work(connection, transaction);

        public void Complete() => _answer.TrySetResult(_result!);

        // A write that was already answered (it failed alone) stays answered when the commit fails later.
        public void Fail(Exception error) => _answer.TrySetException(error);
    }
}
