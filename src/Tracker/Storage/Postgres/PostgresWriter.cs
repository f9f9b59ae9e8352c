using System.Threading.Channels;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>Group commit on PostgreSQL: a few writer loops, each with two connections of its own, commit whatever has
/// queued up for them in one transaction and answer each write after the commit, so commits (and their WAL flushes)
/// are shared, and send the statements of a batch's writes together in rounds (<see cref="PostgresPipeline"/>).
/// Writes with the same affinity (one player, one device) always go to the same loop, so two posts of one player never
/// hold each other's rows in two transactions of this process that both still run statements.</summary>
internal sealed class PostgresWriter : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<IQueuedWrite>[] _queues;
    private readonly Task[] _loops;

    public PostgresWriter(NpgsqlDataSource dataSource, int loops)
    {
        _dataSource = dataSource;
        _queues = new Channel<IQueuedWrite>[Math.Max(1, loops)];
        _loops = new Task[_queues.Length];
        for (var i = 0; i < _queues.Length; i++)
        {
            var queue = _queues[i] = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions
            {
                SingleReader = true,
            });
            _loops[i] = Task.Run(() => WriteLoopAsync(queue.Reader));
        }
    }

    /// <summary>Queues the work to the loop of its affinity and answers its result once its batch is committed.</summary>
    public Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work, CancellationToken cancellationToken,
        long sharedKey = 0)
    {
        var write = new QueuedWrite<T>(work, cancellationToken, sharedKey);
        var queue = _queues[(int)((ulong)affinity % (ulong)_queues.Length)];
        if (!queue.Writer.TryWrite(write))
        {
            // Stopping: the client keeps the write and sends it to an instance that runs.
            throw new StorageUnavailableException(new ObjectDisposedException(nameof(PostgresDialect)));
        }

        return write.Task;
    }

    /// <summary>Lets queued writes finish, then stops the loops.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var queue in _queues)
        {
            queue.Writer.TryComplete();
        }

        await Task.WhenAll(_loops);
    }

    // Two connections take turns: while one batch's commit (its WAL flush) is on its way, the next batch runs its
    // statements on the other connection.
    private async Task WriteLoopAsync(ChannelReader<IQueuedWrite> queue)
    {
        var turns = new Turn[] { new(), new() };
        var next = 0;
        while (await queue.WaitToReadAsync())
        {
            var batch = new List<IQueuedWrite>(MaxBatch);
            if (!GroupCommit.Take(batch, MaxBatch, queue.TryRead))
            {
                continue;
            }

            var turn = turns[next];
            next = 1 - next;
            await turn.SettleAsync();
            try
            {
                if (turn.Scope is { IsBroken: true })
                {
                    // The server went away under the last batch: its answer failed, and so would this one.
                    await turn.DropAsync();
                }

                turn.Scope ??= await OpenAsync();
                turn.Committing = await GroupCommit.RunUntilCommitAsync(turn.Scope, batch);
            }
            catch (Exception e)
            {
                // Answered already when the batch ran; not when the connection could not even be opened.
                foreach (var write in batch)
                {
                    write.Fail(e);
                }

                await turn.DropAsync();
            }
        }

        foreach (var turn in turns)
        {
            await turn.SettleAsync();
            await turn.DropAsync();
        }
    }

    private async Task<PostgresPipeline> OpenAsync()
    {
        try
        {
            return new PostgresPipeline(await _dataSource.OpenConnectionAsync());
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
        {
            throw e is PostgresException ? e : new StorageUnavailableException(e);
        }
    }

    /// <summary>One of a loop's two connections, and the commit of its last batch.</summary>
    private sealed class Turn
    {
        public PostgresPipeline? Scope { get; set; }

        public Task Committing { get; set; } = Task.CompletedTask;

        // The last batch's writes are answered either way; a connection that failed is not used again.
        public async Task SettleAsync()
        {
            try
            {
                await Committing;
            }
            catch
            {
                await DropAsync();
            }

            Committing = Task.CompletedTask;
        }

        // Closing a broken or aborted connection undoes what was left open.
        public async Task DropAsync()
        {
            if (Scope is not null)
            {
                await Scope.DisposeAsync();
            }

            Scope = null;
        }
    }
}
