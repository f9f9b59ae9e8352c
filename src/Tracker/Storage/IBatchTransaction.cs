namespace Roadblock.Tracker.Storage;

/// <summary>How a dialect opens and ends the transaction of a group commit on its connection.</summary>
internal interface IBatchTransaction
{
    /// <summary>Opens the transaction.</summary>
    Task BeginAsync();

    /// <summary>Takes the shared keys (sorted, distinct, none 0) for the rest of the transaction, before any statement
    /// of the writes; where one writer is all there is, nothing.</summary>
    Task LockSharedAsync(long[] sortedKeys);

    /// <summary>Commits it.</summary>
    Task CommitAsync();

    /// <summary>Undoes it; nothing when none is open (a commit that failed ended it).</summary>
    Task RollbackAsync();

    /// <summary>Whether the failure came from meeting another transaction (a deadlock, a serialization conflict), so
    /// the same write may well pass when run again.</summary>
    bool IsTransient(Exception error);
}
