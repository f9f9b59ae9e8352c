namespace Roadblock.Studio.Gm.Outbox;

/// <summary>What an outbox keeps: the frozen batch with its id (none when nothing is frozen), then the records after it.</summary>
internal sealed record OutboxContents<TRecord>(string? BatchId, IReadOnlyList<TRecord> Batch, IReadOnlyList<TRecord> Pending)
    where TRecord : class;
