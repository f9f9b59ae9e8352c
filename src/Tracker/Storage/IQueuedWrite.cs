namespace Roadblock.Tracker.Storage;

/// <summary>A write in a group commit, whatever its result type.</summary>
internal interface IQueuedWrite
{
    /// <summary>The key of the rows other writers (other processes too) may take at the same time, 0 for none: a batch
    /// takes its writes' keys in one global order before any row, so two batches cannot wait on each other.</summary>
    long SharedKey { get; }

    /// <summary>Answers a write whose request went away, and says so.</summary>
    bool SkipIfCancelled();

    /// <summary>Runs the work inside the batch's transaction.</summary>
    Task RunAsync(CommandScope scope);

    /// <summary>Answers the result, after the commit.</summary>
    void Complete();

    /// <summary>Answers the failure.</summary>
    void Fail(Exception error);
}
