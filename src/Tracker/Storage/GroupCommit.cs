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
        where TScope : CommandScope, IBatchTransaction =>
        await await RunUntilCommitAsync(scope, batch);

    /// <summary>Runs the batch's statements and answers as soon as only its commit is left, with the task that commits
    /// and answers the writes (and fails as <see cref="RunAsync"/> does). A batch that waits only for its commit waits
    /// on no other transaction, so the caller may meanwhile run the next batch on another connection: the next one may
    /// wait for this one's rows, never the other way round.</summary>
    public static async Task<Task> RunUntilCommitAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction
    {
        Exception? failure;
        try
        {
            failure = await ExecuteAsync(scope, batch);
        }
        catch (Exception e)
        {
            FailAll(batch, e);
            throw;
        }

        return failure is null ? CommitAsync(scope, batch) : GuardedAsync(batch, () => RecoverAsync(scope, batch, failure));
    }

    private static Task CommitAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction => GuardedAsync(batch, async () =>
    {
        if (await CommitOrRollBackAsync(scope) is { } failure)
        {
            await RecoverAsync(scope, batch, failure);
            return;
        }

        foreach (var write in batch)
        {
            write.Complete();
        }
    });

    // When one write failed, the rest did not: each runs again alone, and only what fails alone is refused.
    private static async Task RecoverAsync<TScope>(TScope scope, List<IQueuedWrite> batch, Exception failure)
        where TScope : CommandScope, IBatchTransaction
    {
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

    // A failure of the connection itself answers every write of the batch, and reaches the caller.
    private static async Task GuardedAsync(List<IQueuedWrite> batch, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            FailAll(batch, e);
            throw;
        }
    }

    private static void FailAll(List<IQueuedWrite> batch, Exception error)
    {
        foreach (var write in batch)
        {
            write.Fail(error);
        }
    }

    // Opens the transaction and runs every write in it: null then, else the first failure, rolled back.
    private static async Task<Exception?> ExecuteAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction
    {
        await scope.BeginAsync();
        try
        {
            var keys = SharedKeys(batch);
            var locked = keys.Length == 0 ? Task.CompletedTask : scope.LockSharedAsync(keys);
            if (scope is IStatementPipeline pipeline)
            {
                await RunPipelinedAsync(scope, pipeline, batch, locked);
            }
            else
            {
                await locked;
                foreach (var write in batch)
                {
                    await write.RunAsync(scope);
                }
            }

            return null;
        }
        catch (Exception e)
        {
            await scope.RollbackAsync();
            return e;
        }
    }

    // Ascending everywhere, in every process: whoever holds a lower key never waits for a higher one's holder to
    // wait for it.
    private static long[] SharedKeys(List<IQueuedWrite> batch)
    {
        var keys = new SortedSet<long>();
        foreach (var write in batch)
        {
            if (write.SharedKey != 0)
            {
                keys.Add(write.SharedKey);
            }
        }

        return keys.Count == 0 ? [] : [.. keys];
    }

    private static async Task<Exception?> CommitOrRollBackAsync<TScope>(TScope scope)
        where TScope : CommandScope, IBatchTransaction
    {
        try
        {
            await scope.CommitAsync();
            return null;
        }
        catch (Exception e)
        {
            await scope.RollbackAsync();
            return e;
        }
    }

    // Every write starts at once and queues its first statements; each round sends what all have queued, and answers
    // that let the writes queue their next ones, until every write is done.
    private static async Task RunPipelinedAsync(CommandScope scope, IStatementPipeline pipeline,
        List<IQueuedWrite> batch, Task locked)
    {
        var writes = new Task[batch.Count + 1];
        writes[batch.Count] = locked;
        for (var i = 0; i < batch.Count; i++)
        {
            writes[i] = batch[i].RunAsync(scope);
        }

        var all = Task.WhenAll(writes);
        Exception? failed = null;
        while (!all.IsCompleted)
        {
            if (!pipeline.HasQueued)
            {
                await Task.WhenAny(all, pipeline.WhenQueued());
                continue;
            }

            try
            {
                await pipeline.SendAsync();
            }
            catch (Exception e)
            {
                // Every statement of the round failed with it and the writes see it; wait for them all the same.
                failed ??= e;
            }
        }

        if (failed is not null)
        {
            throw failed;
        }

        await all;
    }

    private static async Task RunAloneAsync<TScope>(TScope scope, IQueuedWrite write)
        where TScope : CommandScope, IBatchTransaction
    {
        List<IQueuedWrite> alone = [write];
        for (var attempt = 1; ; attempt++)
        {
            var failure = await ExecuteAsync(scope, alone) ?? await CommitOrRollBackAsync(scope);
            if (failure is null)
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
