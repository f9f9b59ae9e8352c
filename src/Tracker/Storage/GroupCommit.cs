namespace Roadblock.Tracker.Storage;

/// <summary>Commits a batch of queued writes in one transaction and answers each only after the commit. A batch runs
/// without savepoints; when one write fails, the batch is rolled back and run again with a savepoint per write, so only
/// the bad write is refused. A write only touches the database, so running it again after the rollback gives the same
/// result.</summary>
internal static class GroupCommit
{
    private static readonly SqlStatement Savepoint = new("SAVEPOINT one_write");
    private static readonly SqlStatement Release = new("RELEASE SAVEPOINT one_write");
    private static readonly SqlStatement RollbackToSavepoint = new("ROLLBACK TO SAVEPOINT one_write");

    private enum Outcome
    {
        // Every write ran; the transaction is open for the commit.
        Open,

        // A write failed and the batch was rolled back; it runs again write by write.
        Replay,

        // The write alone in its batch failed, was rolled back and answered.
        RolledBack,
    }

    /// <summary>Runs and commits the batch and answers its writes. Throws, with every write of the batch answered with
    /// the failure, when the connection itself failed; the caller then drops the connection, which undoes what is open.</summary>
    public static async Task RunAsync<TScope>(TScope scope, List<IQueuedWrite> batch)
        where TScope : CommandScope, IBatchTransaction
    {
        var done = new List<IQueuedWrite>(batch.Count);
        try
        {
            await scope.BeginAsync();
            var together = await RunTogetherAsync(scope, batch, done);
            if (together == Outcome.Replay)
            {
                await scope.BeginAsync();
                await RunEachInSavepointAsync(scope, batch, done);
            }

            if (together != Outcome.RolledBack)
            {
                await scope.CommitAsync();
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

        foreach (var write in done)
        {
            write.Complete();
        }
    }

    // The usual case: every write succeeds, and none pays for a savepoint.
    private static async Task<Outcome> RunTogetherAsync<TScope>(TScope scope, List<IQueuedWrite> batch,
        List<IQueuedWrite> done)
        where TScope : CommandScope, IBatchTransaction
    {
        foreach (var write in batch)
        {
            try
            {
                await write.RunAsync(scope);
            }
            catch (Exception e)
            {
                await scope.RollbackAsync();
                if (batch.Count > 1)
                {
                    return Outcome.Replay;
                }

                write.Fail(e);
                return Outcome.RolledBack;
            }
        }

        done.AddRange(batch);
        return Outcome.Open;
    }

    private static async Task RunEachInSavepointAsync(CommandScope scope, List<IQueuedWrite> batch,
        List<IQueuedWrite> done)
    {
        foreach (var write in batch)
        {
            await scope.ExecuteAsync(Savepoint, CancellationToken.None);
            try
            {
                await write.RunAsync(scope);
                await scope.ExecuteAsync(Release, CancellationToken.None);
                done.Add(write);
            }
            catch (Exception e)
            {
                await scope.ExecuteAsync(RollbackToSavepoint, CancellationToken.None);
                await scope.ExecuteAsync(Release, CancellationToken.None);
                write.Fail(e);
            }
        }
    }
}
