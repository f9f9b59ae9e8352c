namespace Roadblock.Tracker.Storage;

/// <summary>How a dialect opens and ends the transaction of a group commit on its connection.</summary>
internal interface IBatchTransaction
{
    /// <summary>Opens the transaction.</summary>
    Task BeginAsync();

    /// <summary>Commits it.</summary>
    Task CommitAsync();

    /// <summary>Undoes it.</summary>
    Task RollbackAsync();
}
