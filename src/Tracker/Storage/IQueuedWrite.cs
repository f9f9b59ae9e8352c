namespace Roadblock.Tracker.Storage;

/// <summary>A write in a group commit, whatever its result type.</summary>
internal interface IQueuedWrite
{
    /// <summary>Answers a write whose request went away, and says so.</summary>
    bool SkipIfCancelled();

    /// <summary>Runs the work inside the batch's transaction.</summary>
    Task RunAsync(CommandScope scope);

    /// <summary>Answers the result, after the commit.</summary>
    void Complete();

    /// <summary>Answers the failure.</summary>
    void Fail(Exception error);
}
