namespace Roadblock.Tracker.Common;

/// <summary>Room for the bodies of requests being read and handled at once, in bytes. A request takes room for its
/// body (its declared length, or the largest body when it declares none) until it is answered, so the memory that
/// bodies and what is parsed from them hold stays bounded however many arrive together.</summary>
internal sealed class BodyBudget
{
    private readonly Lock _lock = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private long _free;

    public BodyBudget(long capacity)
    {
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), "the budget must hold at least one byte");
        }

        Capacity = capacity;
        _free = capacity;
    }

    /// <summary>All the room there is.</summary>
    public long Capacity { get; }

    /// <summary>Room not taken now.</summary>
    public long Free
    {
        get
        {
            lock (_lock)
            {
                return _free;
            }
        }
    }

    /// <summary>Takes room for a body of the given size (a body larger than the whole budget takes all of it),
    /// waiting in arrival order at most the given time; false when no room came.</summary>
    public async Task<bool> TakeAsync(long bytes, TimeSpan longestWait, CancellationToken cancellationToken)
    {
        var want = Math.Clamp(bytes, 1, Capacity);
        Waiter waiter;
        LinkedListNode<Waiter> node;
        lock (_lock)
        {
            if (_waiting.Count == 0 && _free >= want)
            {
                _free -= want;
                return true;
            }

            waiter = new Waiter(want);
            node = _waiting.AddLast(waiter);
        }

        try
        {
            await waiter.Granted.Task.WaitAsync(longestWait, cancellationToken);
            return true;
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            lock (_lock)
            {
                if (waiter.Granted.Task.IsCompleted)
                {
                    // Granted just as the wait ended: give the room back.
                    _free += want;
                }
                else
                {
                    _waiting.Remove(node);
                }

                GrantWaiting();
            }

            if (e is OperationCanceledException)
            {
                throw;
            }

            return false;
        }
    }

    /// <summary>Gives back room taken for a body of the given size.</summary>
    public void Give(long bytes)
    {
        lock (_lock)
        {
            _free = Math.Min(Capacity, _free + Math.Clamp(bytes, 1, Capacity));
            GrantWaiting();
        }
    }

    // In arrival order: a large body first in line is not passed by small ones for ever.
    private void GrantWaiting()
    {
        while (_waiting.First is { } first && _free >= first.Value.Bytes)
        {
            _free -= first.Value.Bytes;
            _waiting.RemoveFirst();
            first.Value.Granted.TrySetResult();
        }
    }

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;

        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
