using System.Threading.Channels;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>Group commit on PostgreSQL: a few writer loops, each on a connection of its own, commit whatever has queued
/// up for them in one transaction and answer each write after the commit, so commits (and their WAL flushes) are
/// shared. Writes with the same affinity (one player, one device) always go to the same loop, so two posts of one
/// player never hold each other's rows in two transactions of this process.</summary>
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
    public Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work, CancellationToken cancellationToken)
    {
        var write = new QueuedWrite<T>(work, cancellationToken);
        var queue = _queues[(int)((ulong)affinity % (ulong)_queues.Length)];
        if (!queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(PostgresDialect));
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

    private async Task WriteLoopAsync(ChannelReader<IQueuedWrite> queue)
    {
        var batch = new List<IQueuedWrite>(MaxBatch);
        PostgresScope? scope = null;
        while (await queue.WaitToReadAsync())
        {
            batch.Clear();
            if (!GroupCommit.Take(batch, MaxBatch, queue.TryRead))
            {
                continue;
            }

            try
            {
                scope ??= new PostgresScope(await _dataSource.OpenConnectionAsync());
                await GroupCommit.RunAsync(scope, batch);
            }
            catch (Exception e)
            {
                // Answered already when the batch ran; not when the connection could not even be opened.
                foreach (var write in batch)
                {
                    write.Fail(e);
                }
                // A broken or aborted connection is not used again; closing it undoes what was left open.
                if (scope is not null)
                {
                    await scope.Connection.DisposeAsync();
                }

                scope = null;
            }
        }

        if (scope is not null)
        {
            await scope.Connection.DisposeAsync();
        }
    }
}
