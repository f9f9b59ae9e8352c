namespace Roadblock.Tracker.Storage;

/// <summary>A write scope that queues the statements its writes issue rather than running each on its own, and sends
/// what has queued in one round trip. The group commit starts every write of a batch and sends rounds until all are
/// done, so a batch costs as many round trips as its longest write has dependent steps.</summary>
internal interface IStatementPipeline
{
    /// <summary>Whether statements wait to be sent.</summary>
    bool HasQueued { get; }

    /// <summary>Sends the queued statements together and answers each; throws, after failing each, when the round
    /// failed (the transaction then has to be rolled back).</summary>
    Task SendAsync();

    /// <summary>Completes once a statement is queued: for a write that is busy with something else between two
    /// statements.</summary>
    Task WhenQueued();
}
