using System.Collections.Concurrent;
using System.Data.Common;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage;

/// <summary>SQLite: one file in WAL mode. SQLite has a single writer, so writes are queued to one writer loop that
/// commits whatever has queued up in one transaction (each write in its own savepoint) and answers each after the commit.
/// The writer keeps its connection and its prepared statements; reads use a pool of read-only connections that keep
/// theirs; WAL checkpoints run on their own connection, so their fsyncs do not hold up the writer.</summary>
internal sealed class SqliteDialect : SqlDialect, IDisposable
{
    private const int MaxBatch = 256;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    // Past this many WAL frames left after a background checkpoint, the writer checkpoints itself once between two
    // batches, so that under sustained load the WAL is still reset instead of growing without end.
    private const long InlineCheckpointFrames = 8_000;

    private static readonly SqlStatement Begin = new("BEGIN IMMEDIATE");
    private static readonly SqlStatement Commit = new("COMMIT");
    private static readonly SqlStatement Rollback = new("ROLLBACK");
    private static readonly SqlStatement Savepoint = new("SAVEPOINT one_write");
    private static readonly SqlStatement Release = new("RELEASE one_write");
    private static readonly SqlStatement RollbackToSavepoint = new("ROLLBACK TO one_write; RELEASE one_write");
    private static readonly SqlStatement Checkpoint = new("PRAGMA wal_checkpoint(PASSIVE)");

    private readonly string _connectionString;
    private readonly string _pragmas;
    // Blocking on a dedicated thread: a producer wakes the writer directly, not through the thread pool's queue.
    private readonly BlockingCollection<IWrite> _writes = new(new ConcurrentQueue<IWrite>());
    private readonly ConcurrentStack<CachedScope> _idleReaders = new();
    private readonly int _maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _writer;
    private readonly Task _checkpointer;
    private int _commitsSinceCheckpoint;
    private int _disposed;
    private volatile bool _checkpointInline;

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
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "tracker-sqlite-writer" };
        _writer.Start();
        _checkpointer = Task.Run(CheckpointLoopAsync);
    }

    protected override string ScriptFolder => "Sqlite";

    public override async Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        if (!_idleReaders.TryPop(out var reader))
            reader = new CachedScope(Open("PRAGMA query_only=1;"));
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
        if (_idleReaders.Count < _maxIdleReaders && !_stopping.IsCancellationRequested) _idleReaders.Push(reader);
        else reader.Dispose();
        return result;
    }

    public override Task<T> WriteAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        var write = new Write<T>(work, cancellationToken);
        try
        {
            _writes.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteDialect));
        }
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

    /// <summary>Lets queued writes finish, then stops the writer loop, the checkpoints and the read connections.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _writes.CompleteAdding();
        _writer.Join();
        _stopping.Cancel();
        _checkpointer.GetAwaiter().GetResult();
        while (_idleReaders.TryPop(out var reader)) reader.Dispose();
        _stopping.Dispose();
        _writes.Dispose();
    }

    private SqliteConnection Open(string extraPragmas)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = _pragmas + extraPragmas;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLite's calls are synchronous, so the loop blocks on them and on the queue; the writes' own code completes
    // synchronously on this driver, and waiting on it keeps the loop correct even if one ever did not.
    private void WriteLoop()
    {
        var batch = new List<IWrite>(MaxBatch);
        var done = new List<IWrite>(MaxBatch);
        CachedScope? writer = null;
        while (_writes.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            done.Clear();
            if (!first.SkipIfCancelled()) batch.Add(first);
            while (batch.Count < MaxBatch && _writes.TryTake(out var write))
                if (!write.SkipIfCancelled()) batch.Add(write);
            if (batch.Count == 0) continue;
            try
            {
                writer ??= new CachedScope(Open("PRAGMA wal_autocheckpoint=0;"));
                Run(writer.ExecuteAsync(Begin, CancellationToken.None));
                var together = RunTogether(writer, batch, done);
                if (together == Outcome.Replay)
                {
                    // One write failed: undo the batch and run it again with a savepoint per write, so the bad write
                    // is undone alone and the others still commit. A write only touches the database, so running it
                    // again after the rollback gives the same result.
                    Run(writer.ExecuteAsync(Begin, CancellationToken.None));
                    RunEachInSavepoint(writer, batch, done);
                }
                if (together != Outcome.RolledBack) Run(writer.ExecuteAsync(Commit, CancellationToken.None));
                foreach (var write in done) write.Complete();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Fail(e);
                // Closing the connection rolls back whatever the failure left open.
                writer?.Dispose();
                writer = null;
                continue;
            }
            if (done.Count > 0) Interlocked.Increment(ref _commitsSinceCheckpoint);
            if (_checkpointInline) CheckpointInline(writer);
        }
        writer?.Dispose();
    }

    private enum Outcome
    {
        // Every write ran; the transaction is open for the commit.
        Open,

        // A write failed and the batch was rolled back; it runs again write by write.
        Replay,

        // The write alone in its batch failed, was rolled back and answered.
        RolledBack,
    }

    // The usual case: every write succeeds, and none pays for a savepoint.
    private static Outcome RunTogether(CachedScope writer, List<IWrite> batch, List<IWrite> done)
    {
        foreach (var write in batch)
        {
            try
            {
                Run(write.RunAsync(writer));
            }
            catch (Exception e)
            {
                Run(writer.ExecuteAsync(Rollback, CancellationToken.None));
                if (batch.Count > 1) return Outcome.Replay;
                write.Fail(e);
                return Outcome.RolledBack;
            }
        }
        done.AddRange(batch);
        return Outcome.Open;
    }

    private static void RunEachInSavepoint(CachedScope writer, List<IWrite> batch, List<IWrite> done)
    {
        foreach (var write in batch)
        {
            Run(writer.ExecuteAsync(Savepoint, CancellationToken.None));
            try
            {
                Run(write.RunAsync(writer));
                Run(writer.ExecuteAsync(Release, CancellationToken.None));
                done.Add(write);
            }
            catch (Exception e)
            {
                Run(writer.ExecuteAsync(RollbackToSavepoint, CancellationToken.None));
                write.Fail(e);
            }
        }
    }

    // Runs after the batch was answered; the frames left are few, since the background checkpoints copied the rest.
    private void CheckpointInline(CachedScope writer)
    {
        _checkpointInline = false;
        try
        {
            Run(writer.ExecuteAsync(Checkpoint, CancellationToken.None));
        }
        catch (SqliteException)
        {
            // A checkpoint that could not run now runs later; the commits it would copy are already safe in the WAL.
        }
    }

    private async Task CheckpointLoopAsync()
    {
        CachedScope? checkpointer = null;
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, _stopping.Token);
                if (Interlocked.Exchange(ref _commitsSinceCheckpoint, 0) == 0) continue;
                try
                {
                    checkpointer ??= new CachedScope(Open(""));
                    // Columns: busy, frames in the WAL, frames copied into the database.
                    var framesLeft = await checkpointer.QueryFirstAsync(Checkpoint,
                        row => row.GetInt64(1) - row.GetInt64(2), CancellationToken.None);
                    if (framesLeft >= InlineCheckpointFrames) _checkpointInline = true;
                }
                catch (SqliteException)
                {
                    checkpointer?.Dispose();
                    checkpointer = null;
                }
            }
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
        }
        finally
        {
            checkpointer?.Dispose();
        }
    }

    private static void Run(Task task) => task.GetAwaiter().GetResult();

    /// <summary>A connection of its own with a command kept per statement, so each statement is prepared once.</summary>
    private sealed class CachedScope(SqliteConnection connection) : CommandScope, IDisposable
    {
        private readonly Dictionary<SqlStatement, DbCommand> _commands = new(ReferenceEqualityComparer.Instance);

        public override DbConnection Connection => connection;

        // The writer runs BEGIN and COMMIT itself, so the driver sees no transaction object.
        public override DbTransaction? Transaction => null;

        protected override DbCommand Rent(SqlStatement statement)
        {
            if (!_commands.TryGetValue(statement, out var command))
                _commands.Add(statement, command = statement.CreateCommand(connection));
            return command;
        }

        protected override void Return(DbCommand command)
        {
        }

        public void Dispose()
        {
            foreach (var command in _commands.Values) command.Dispose();
            _commands.Clear();
            connection.Dispose();
        }
    }

    private interface IWrite
    {
        bool SkipIfCancelled();
        Task RunAsync(CommandScope scope);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Write<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) : IWrite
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

        public async Task RunAsync(CommandScope scope) => _result = await work(scope);

        public void Complete() => _answer.TrySetResult(_result!);

        // A write that was already answered (it failed alone) stays answered when the commit fails later.
        public void Fail(Exception error) => _answer.TrySetException(error);
    }
}
