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
    private readonly TimeSpan _readTimeLimit;
    private volatile bool _closed;

    public SqliteDialect(StorageOptions options)
    {
        _readTimeLimit = options.ReadTimeLimit;
        _connections = new SqliteConnections(options);
        _writer = new SqliteWriter(_connections, options.HoldSessionFold);
    }

    protected override string ScriptFolder => "Sqlite";

    // A long read waits while a WAL reset waits for the reads in flight, so reads cannot pin the WAL for ever.
    public override async Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        await _writer.Gate.EnterAsync(_readTimeLimit, cancellationToken);
        try
        {
            return await LookUpAsync(work, cancellationToken);
        }
        finally
        {
            _writer.Gate.Exit();
        }
    }

    public override async Task<T> LookUpAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        if (!_idleReaders.TryPop(out var reader))
        {
            // Figures read much of a large file: mapped, its pages are read without a system call each.
            reader = new CachedScope(_connections.Open("PRAGMA query_only=1; PRAGMA mmap_size=1073741824;", pooled: false));
        }

        T result;
        using var overTime = new CancellationTokenSource(_readTimeLimit);
        try
        {
            // A stopped statement fails with SQLITE_INTERRUPT and ends the read's snapshot, so a long read can hold
            // the WAL (and keep it from being reset) no longer than the limit. The request's own end stops it too.
            using (overTime.Token.Register(Interrupt, reader))
            using (cancellationToken.Register(Interrupt, reader))
            {
                result = await work(reader);
            }
        }
        catch (Exception e)
        {
            // A connection that saw a failure is not lent again.
            reader.Dispose();
            if (overTime.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new StorageReadTimeoutException(_readTimeLimit, e);
            }

            if (cancellationToken.IsCancellationRequested)
            {
                throw new OperationCanceledException(cancellationToken);
            }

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

    private static void Interrupt(object? reader) => ((CachedScope)reader!).Interrupt();

    // One writer: every write is in one queue already.
    protected override Task<T> QueueWriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken, long sharedKey) =>
        _writer.WriteAsync(work, cancellationToken);

    // The data's own faults (a constraint, a type, a statement the schema does not know) say nothing about the file.
    protected override bool IsStorageFailure(Exception error) => base.IsStorageFailure(error)
        || error is SqliteException { SqliteErrorCode: not (SQLitePCL.raw.SQLITE_CONSTRAINT or SQLitePCL.raw.SQLITE_MISMATCH
            or SQLitePCL.raw.SQLITE_TOOBIG or SQLitePCL.raw.SQLITE_RANGE or SQLitePCL.raw.SQLITE_ERROR) };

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
        // What a crash left in the journal is stored before the figures are first read.
        _writer.FoldSoon();
    }

    // Answered once appended; the writer's fold stores each entry once and counts the player's day behind it.
    public override Task AppendSessionsAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken)
    {
        var journaled = SessionContentHash.ShortOfEach(entries);

        return WriteAsync(playerId, async scope =>
        {
            await SessionJournal.AppendAsync(scope, gameId, playerId, journaled, now, cancellationToken);
            _writer.Fold.Appended(journaled.Length);
            return 0;
        }, cancellationToken, playerId);
    }

    public override Task<long> SessionsWaitingAsync(CancellationToken cancellationToken) =>
        Task.FromResult(_writer.Fold.Waiting);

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
