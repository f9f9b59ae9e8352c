using System.Diagnostics.CodeAnalysis;

namespace Roadblock.Tracker.Storage;

/// <summary>Commits a batch of queued writes in one transaction and answers each only after the commit. A batch runs
/// without savepoints; when one write fails, the batch is rolled back and each write runs again in a transaction of its
/// own, so only the bad write is refused and no write holds rows of another while it waits. A write that lost a deadlock
/// or a serialization conflict (another process's transaction) is tried again. A write only touches the database, so
/// running it again after the rollback gives the same result.</summary>
internal static class GroupCommit
{
    private const int Attempts = 3;

    /// <summary>Takes one queued write without waiting.</summary>
    public delegate bool TryTake([MaybeNullWhen(false)] out IQueuedWrite write);

    /// <summary>Takes queued writes into the batch until it is full or the queue is empty, answering and leaving out
    /// those whose request went away; false when the batch is still empty.</summary>
    public static bool Take(List<IQueuedWrite> batch, int max, TryTake tryTake)
    {
        while (batch.Count < max && tryTake(out var write))
        {
            if (!write.SkipIfCancelled())
            {
                batch.Add(write);
            }
        }

        return batch.Count > 0;
    }

    /// <summary>Runs and commits the batch and answers its writes. Throws, with every write of the batch answered with
    /// the failure, when the connection itself failed; the caller then drops the connection, which undoes what is open.</summary>
    public static async Task RunAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction
    {
        try
        {
            if (await RunTogetherAsync(scope, batch) is not { } failure)
            {
                foreach (var write in batch)
                {
                    write.Complete();
                }

                return;
            }

            if (batch.Count == 1 && !scope.IsTransient(failure))
            {
                batch[0].Fail(failure);
                return;
            }

            foreach (var write in batch)
            {
                await RunAloneAsync(scope, write);
            }
        }
        catch (Exception e)
        {
            foreach (var write in batch)
            {
                write.Fail(e);
            }

            throw;
        }
    }

    // The usual case: every write succeeds, and all share one commit. Null then, else the first failure, rolled back.
    private static async Task<Exception?> RunTogetherAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction
    {
        await scope.BeginAsync();
        try
        {
            foreach (var write in batch)
            {
                await write.RunAsync(scope);
            }

            await scope.CommitAsync();
            return null;
        }
        catch (Exception e)
        {
            await scope.RollbackAsync();
            return e;
        }
    }

    private static async Task RunAloneAsync<TScope>(TScope scope, IQueuedWrite write)
        where TScope : CommandScope, IBatchTransaction
    {
        for (var attempt = 1; ; attempt++)
        {
            if (await RunTogetherAsync(scope, [write]) is not { } failure)
            {
                write.Complete();
                return;
            }

            if (attempt == Attempts || !scope.IsTransient(failure))
            {
                write.Fail(failure);
                return;
            }
        }
    }
}
