using System.Collections.Concurrent;

namespace Roadblock.Tracker.Storage;

/// <summary>Facts about players that stay true once stored (a player's game, a day it was marked active), kept in
/// memory to spare a statement per report. Bounded: past the limit it starts over empty.</summary>
internal sealed class PlayerMemo<T>(int limit)
{
    private readonly ConcurrentDictionary<long, T> _facts = new();
    private int _count;

    /// <summary>The fact kept for the player, if any.</summary>
    public bool TryGet(long playerId, out T value) => _facts.TryGetValue(playerId, out value!);

    /// <summary>Keeps the fact; call it only once the fact is committed.</summary>
    public void Set(long playerId, T value)
    {
        if (!_facts.TryAdd(playerId, value))
        {
            _facts[playerId] = value;
            return;
        }

        // Counted apart: the dictionary's own count takes every lock of the dictionary, which made concurrent
        // requests queue behind each other.
        if (Interlocked.Increment(ref _count) <= limit)
        {
            return;
        }

        Interlocked.Exchange(ref _count, 0);
        _facts.Clear();
    }
}
