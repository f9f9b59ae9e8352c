using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>SQLite's single writer: writes queue to one loop on its own thread that commits whatever has queued up in one
/// transaction and answers each after the commit; a failing write is undone alone. The loop keeps its connection and its
/// prepared statements; WAL checkpoints run on their own connection, so their fsyncs do not hold up the writer.</summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 256;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    // Background checkpoints copy frames but cannot reset the WAL while writes keep coming, so it would grow without
    // end. Past this size the writer itself makes it start over between two batches; the next commit then trims the
    // file back to journal_size_limit, and later ones write over it from its start.
    private const long WalResetBytes = 16 * 1024 * 1024;
    // The writer first has the background checkpoint copy what the WAL holds, so its own reset copies only the few
    // frames since; past this much more it resets without waiting for that.
    private const long CatchUpRoomBytes = 2 * 1024 * 1024;
    // The fold's chunks touch many index pages; a cache that holds them spares re-reading them within a chunk.
    private static readonly string WriterPragmas = "PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=" + WalResetBytes
        + "; PRAGMA cache_size=-65536;";

    private static readonly SqlStatement Checkpoint = new("PRAGMA wal_checkpoint(PASSIVE)");
    private static readonly SqlStatement NoBusyWait = new("PRAGMA busy_timeout=0");
    // Not TRUNCATE: cutting the file to nothing frees its blocks, and the commits after it allocate them again.
    private static readonly SqlStatement ResetWal = new("PRAGMA wal_checkpoint(RESTART)");
    private static readonly SqlStatement UsualBusyWait = new("PRAGMA busy_timeout=30000");

    private readonly SqliteConnections _connections;
    // Blocking on a dedicated thread: a producer wakes the writer directly, not through the thread pool's queue.
    private readonly BlockingCollection<IQueuedWrite> _writes = new(new ConcurrentQueue<IQueuedWrite>());
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _writer;
    private readonly Task _checkpointer;
    private readonly string _walPath;
    // One checkpoint at a time: a reset that met the background checkpoint at work would give up at once.
    private readonly SemaphoreSlim _checkpointTurn = new(1, 1);
    private int _commitsSinceCheckpoint;
    // Wakes the background checkpoint before its time, when the writer waits for it to catch up.
    private readonly SemaphoreSlim _checkpointNow = new(0, 1);
    private long _passesStarted;
    private long _lastPassDone;
    // The background pass the writer waits for before it resets, or 0 when it waits for none.
    private long _catchUpPass;
    private readonly RetryBackOff _resetBackOff = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1));
    private long _nextResetAttempt;

    private readonly bool _holdFold;

    public SqliteWriter(SqliteConnections connections, bool holdFold = false)
    {
        _connections = connections;
        _holdFold = holdFold;
        _walPath = connections.DatabasePath + "-wal";
        Gate = new WalResetGate(TryResetSoon);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "tracker-sqlite-writer" };
        _writer.Start();
        _checkpointer = Task.Run(CheckpointLoopAsync);
    }

    /// <summary>The gate the dialect's long reads pass, so they let the WAL be reset.</summary>
    public WalResetGate Gate { get; }

    /// <summary>Folds the session journal behind the posts' answers.</summary>
    public SessionFold Fold { get; } = new();

    /// <summary>Queues a fold of whatever the journal holds (from before a restart, say).</summary>
    public void FoldSoon()
    {
        if (!_holdFold)
        {
            // An empty write: a batch with nothing queued behind it folds.
            TryAdd(new QueuedWrite<int>(_ => Task.FromResult(0), CancellationToken.None));
        }
    }

    /// <summary>Queues the work and answers its result once the batch it ran in is committed.</summary>
    public Task<T> WriteAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        var write = new QueuedWrite<T>(work, cancellationToken);
        try
        {
            _writes.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            // Stopping: the client keeps the write and sends it again later.
            throw new StorageUnavailableException(new ObjectDisposedException(nameof(SqliteDialect)));
        }
        return write.Task;
    }

    /// <summary>Lets queued writes finish, then stops the writer loop and the checkpoints.</summary>
    public void Dispose()
    {
        _writes.CompleteAdding();
        _writer.Join();
        _stopping.Cancel();
        _checkpointer.GetAwaiter().GetResult();
        _stopping.Dispose();
        _writes.Dispose();
        _checkpointTurn.Dispose();
        _checkpointNow.Dispose();
    }

    // SQLite's calls are synchronous, so the loop blocks on them and on the queue; the writes' own code completes
    // synchronously on this driver, and waiting on it keeps the loop correct even if one ever did not.
    private void WriteLoop()
    {
        var batch = new List<IQueuedWrite>(MaxBatch);
        CachedScope? writer = null;
        var foldFailed = false;
        while (true)
        {
            // Posts coming faster than they are folded wait in the queue, so the figures never trail far: a client
            // waits for its answer, so the queue is as long as the clients are many.
            if (!_holdFold && !foldFailed && Fold.Waiting >= SessionFold.MostWaiting)
            {
                var catchUp = Fold.Write();
                batch.Clear();
                batch.Add(catchUp);
                writer = RunBatch(writer, batch, catchUp.Task);
                foldFailed = !catchUp.Task.IsCompletedSuccessfully;
                continue;
            }

            foldFailed = false;
            // While entries wait in the journal, a pause in the stream of writes is the time to fold them.
            var folds = !_holdFold && Fold.Pending;
            Task<int>? paused = null;
            if (!_writes.TryTake(out var first, folds ? SessionFold.PauseMs : Timeout.Infinite))
            {
                if (_writes.IsCompleted || !folds)
                {
                    break;
                }

                var fold = Fold.Write();
                paused = fold.Task;
                first = fold;
            }

            batch.Clear();
            if (!first.SkipIfCancelled())
            {
                batch.Add(first);
            }

            if (!GroupCommit.Take(batch, MaxBatch, _writes.TryTake))
            {
                continue;
            }

            writer = RunBatch(writer, batch, paused ?? JoinFold(batch));
        }

        // Stopping: what still waits is folded now rather than at the next start.
        for (var chunks = 0; !_holdFold && Fold.Pending && chunks < 20; chunks++)
        {
            var fold = Fold.Write();
            batch.Clear();
            batch.Add(fold);
            writer = RunBatch(writer, batch, fold.Task);
            if (writer is null)
            {
                break;
            }
        }

        writer?.Dispose();
    }

    // With nothing queued behind it and few posts coming, a batch folds too, so that its posts are answered folded as
    // before; under a stream of posts the journal is folded once enough waits, or when the stream pauses.
    private Task<int>? JoinFold(List<IQueuedWrite> batch)
    {
        if (_holdFold || !Fold.ShouldJoin(_writes.Count == 0))
        {
            return null;
        }

        var fold = Fold.Write();
        batch.Add(fold);
        return fold.Task;
    }

    // Runs and commits the batch and answers it; the writer connection, or null when it failed and was closed.
    private CachedScope? RunBatch(CachedScope? writer, List<IQueuedWrite> batch, Task<int>? folding)
    {
        try
        {
            writer ??= new CachedScope(_connections.Open(WriterPragmas));
            Run(GroupCommit.RunAsync(writer, batch));
        }
        catch (Exception e)
        {
            // Answered already when the batch ran; not when the connection could not even be opened.
            foreach (var write in batch)
            {
                write.Fail(e);
            }

            Fold.Retry();
            // Closing the connection rolls back whatever the failure left open.
            writer?.Dispose();
            return null;
        }

        if (folding is { IsCompletedSuccessfully: false })
        {
            // Undone with its batch: the journal still holds the chunk, and the next batch tries again.
            _ = folding.Exception;
            Fold.Retry();
        }

        Interlocked.Increment(ref _commitsSinceCheckpoint);
        ResetWalIfLarge(writer);
        return writer;
    }

    // Runs after the batch was answered. The background checkpoints copied most frames already, so the reset mostly
    // finds readers past the WAL's end and lets it start over. It never waits for a reader (its snapshot pins the WAL
    // until it ends, and ingest must go on meanwhile); it tries again later, less often while readers keep it in use.
    private void ResetWalIfLarge(CachedScope writer)
    {
        // A WAL that started over keeps the size it is trimmed to, and grows past it only once it fills up again.
        if (!File.Exists(_walPath) || new FileInfo(_walPath).Length <= WalResetBytes)
        {
            if (Gate.ResetWaiting)
            {
                Gate.ResetDone();
            }

            return;
        }

        if (Environment.TickCount64 < _nextResetAttempt || WaitsForCatchUp())
        {
            return;
        }

        // A background checkpoint at work would make the reset give up at once; it never waits for readers, so
        // waiting for it is short.
        _checkpointTurn.Wait();

        bool reset;
        try
        {
            Run(writer.ExecuteAsync(NoBusyWait, CancellationToken.None));
            try
            {
                // Columns: busy (1 when a reader kept the WAL in use), frames in the WAL, frames copied.
                reset = writer.QueryFirstAsync(ResetWal, row => row.GetInt64(0), CancellationToken.None)
                    .GetAwaiter().GetResult() == 0;
            }
            finally
            {
                Run(writer.ExecuteAsync(UsualBusyWait, CancellationToken.None));
            }
        }
        catch (SqliteException)
        {
            // A reset that could not run now runs later; the commits it would copy are already safe in the WAL.
            reset = false;
        }
        finally
        {
            _checkpointTurn.Release();
        }

        _catchUpPass = 0;
        _resetBackOff.Attempted(reset);
        if (reset)
        {
            Gate.ResetDone();
        }
        else if (Gate.HasReaders)
        {
            // Held by this process's own reads: new ones wait until the reset is through.
            Gate.ResetBlocked();
        }

        // Scheduled from the time after the attempt, so one slow attempt cannot leave the next one due at once.
        _nextResetAttempt = reset ? 0 : Environment.TickCount64 + (long)_resetBackOff.Delay.TotalMilliseconds;
    }

    // Whether the reset waits for a background pass that started after the WAL grew large: that pass copies the frames
    // while the writer goes on, and leaves the reset little to copy. It waits no longer once the WAL has grown well
    // past its size, since a pass that fails or is slow must not let it grow on.
    private bool WaitsForCatchUp()
    {
        if (_catchUpPass == 0)
        {
            _catchUpPass = Interlocked.Read(ref _passesStarted) + 1;
            if (_checkpointNow.CurrentCount == 0)
            {
                try
                {
                    _checkpointNow.Release();
                }
                catch (SemaphoreFullException)
                {
                    // Woken already.
                }
            }
        }

        return Interlocked.Read(ref _lastPassDone) < _catchUpPass
            && new FileInfo(_walPath).Length <= WalResetBytes + CatchUpRoomBytes;
    }

    // The reads a reset waited for have ended: an empty batch makes the writer try it now, even when no write comes.
    private void TryResetSoon()
    {
        _nextResetAttempt = 0;
        TryAdd(new QueuedWrite<int>(_ => Task.FromResult(0), CancellationToken.None));
    }

    private void TryAdd(IQueuedWrite write)
    {
        try
        {
            _writes.Add(write);
        }
        catch (InvalidOperationException)
        {
            // Stopping: nothing more is written, so the WAL does not grow.
        }
    }

    private async Task CheckpointLoopAsync()
    {
        CachedScope? checkpointer = null;
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                var woken = await _checkpointNow.WaitAsync(CheckpointInterval, _stopping.Token);
                if (Interlocked.Exchange(ref _commitsSinceCheckpoint, 0) == 0 && !woken)
                {
                    continue;
                }

                try
                {
                    checkpointer ??= new CachedScope(_connections.Open(""));
                    await _checkpointTurn.WaitAsync(_stopping.Token);
                    try
                    {
                        var pass = Interlocked.Increment(ref _passesStarted);
                        await checkpointer.ExecuteAsync(Checkpoint, CancellationToken.None);
                        Interlocked.Exchange(ref _lastPassDone, pass);
                    }
                    finally
                    {
                        _checkpointTurn.Release();
                    }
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
}
