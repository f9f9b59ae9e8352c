namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>Lets the writer reset a large WAL while reads keep coming. A reset needs a moment when no read holds a
/// snapshot in the WAL; reads that overlap one another would never leave one. So while a reset waits, new reads hold
/// back until it is done (at most for a while, so a reset that cannot happen for another reason does not stop reads),
/// and the last read in flight to end asks the writer for its next try at once.</summary>
internal sealed class WalResetGate(Action lastReaderLeft)
{
    private readonly Lock _lock = new();
    private int _readers;
    private TaskCompletionSource? _waiting;

    /// <summary>Whether a read holds a snapshot now.</summary>
    public bool HasReaders
    {
        get
        {
            lock (_lock)
            {
                return _readers > 0;
            }
        }
    }

    /// <summary>Whether a reset is waiting for reads to end.</summary>
    public bool ResetWaiting
    {
        get
        {
            lock (_lock)
            {
                return _waiting is not null;
            }
        }
    }

    /// <summary>Waits while a reset waits (at most the given time), then counts the read in.</summary>
    public async Task EnterAsync(TimeSpan longestWait, CancellationToken cancellationToken)
    {
        Task? reset;
        lock (_lock)
        {
            reset = _waiting?.Task;
        }

        if (reset is not null)
        {
            try
            {
                await reset.WaitAsync(longestWait, cancellationToken);
            }
            catch (TimeoutException)
            {
                // The reset waits for something else than the reads of this process; reading is worth more.
            }
        }

        lock (_lock)
        {
            _readers++;
        }
    }

    /// <summary>Counts the read out.</summary>
    public void Exit()
    {
        bool last;
        lock (_lock)
        {
            last = --_readers == 0 && _waiting is not null;
        }

        if (last)
        {
            lastReaderLeft();
        }
    }

    /// <summary>A reset found reads in the WAL: reads that come now wait for it.</summary>
    public void ResetBlocked()
    {
        lock (_lock)
        {
            _waiting ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>The WAL was reset (or is small again): waiting reads go on.</summary>
    public void ResetDone()
    {
        TaskCompletionSource? waiting;
        lock (_lock)
        {
            waiting = _waiting;
            _waiting = null;
        }

        waiting?.TrySetResult();
    }
}
