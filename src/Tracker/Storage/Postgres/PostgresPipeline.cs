using System.Data.Common;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>A writer loop's connection and the transaction of its batch. The statements the batch's writes issue are
/// queued and sent together in one round trip, then answered in order; the writes go on and queue their next ones.
/// A request's cancellation does not reach a statement here: the round and the transaction are shared.</summary>
internal sealed class PostgresPipeline(NpgsqlConnection connection) : CommandScope, IBatchTransaction,
    IStatementPipeline, IAsyncDisposable
{
    private readonly Lock _gate = new();
    private List<Queued> _queued = [];
    private List<Queued> _sending = [];
    private TaskCompletionSource? _queuedSignal;
    private NpgsqlTransaction? _transaction;
    private Exception? _failure;

    // Dapper would run beside the queued statements on the same connection.
    public override DbConnection Connection =>
        throw new InvalidOperationException("a write on PostgreSQL runs its statements through its scope");

    public override DbTransaction? Transaction => _transaction;

    public bool HasQueued
    {
        get
        {
            lock (_gate)
            {
                return _queued.Count > 0;
            }
        }
    }

    /// <summary>True once the connection broke (the server went away): nothing more can run on it.</summary>
    public bool IsBroken => connection.FullState != System.Data.ConnectionState.Open
        && !connection.FullState.HasFlag(System.Data.ConnectionState.Executing)
        && !connection.FullState.HasFlag(System.Data.ConnectionState.Fetching);

    // The driver sends BEGIN together with the first round, so opening costs no round trip of its own.
    public async Task BeginAsync()
    {
        _failure = null;
        if (connection.State != System.Data.ConnectionState.Open)
        {
            // The server went away under an earlier statement: a storage failure, never a fault of the request.
            throw new StorageUnavailableException(new NpgsqlException("the connection to the database server was lost"));
        }

        try
        {
            _transaction = await connection.BeginTransactionAsync();
        }
        catch (Exception e) when (AsConnectionFailure(e) is { } failed)
        {
            throw failed;
        }
    }

    // Queued first, so the round runs it before any write's statement; the array is read out in its order.
    public Task LockSharedAsync(long[] sortedKeys)
    {
        var command = new NpgsqlBatchCommand("SELECT count(pg_advisory_xact_lock(k)) FROM unnest(@Keys) AS k");
        command.Parameters.Add(new NpgsqlParameter("Keys", NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bigint)
        {
            Value = sortedKeys,
        });
        var queued = new QueryFirst<long>(command, row => row.GetInt64(0));
        Enqueue(queued);
        return queued.Answer;
    }

    public Task CommitAsync() => EndAsync(commit: true);

    public Task RollbackAsync() => _transaction is null ? Task.CompletedTask : EndAsync(commit: false);

    // Deadlock detected, serialization failure.
    public bool IsTransient(Exception error) => error is PostgresException { SqlState: "40P01" or "40001" };

    public override Task<int> ExecuteAsync(SqlStatement statement, CancellationToken cancellationToken,
        params ReadOnlySpan<object?> values)
    {
        CheckValues(statement, values);
        var queued = new Execute(Command(statement, values));
        Enqueue(queued);
        return queued.Answer;
    }

    public override Task<T?> QueryFirstAsync<T>(SqlStatement statement, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params ReadOnlySpan<object?> values) where T : default
    {
        CheckValues(statement, values);
        var queued = new QueryFirst<T>(Command(statement, values), read);
        Enqueue(queued);
        return queued.Answer;
    }

    public Task WhenQueued()
    {
        lock (_gate)
        {
            if (_queued.Count > 0)
            {
                return Task.CompletedTask;
            }

            _queuedSignal ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _queuedSignal.Task;
        }
    }

    public async Task SendAsync()
    {
        lock (_gate)
        {
            (_sending, _queued) = (_queued, _sending);
        }

        try
        {
            await using var batch = new NpgsqlBatch(connection, _transaction);
            foreach (var queued in _sending)
            {
                batch.BatchCommands.Add(queued.Command);
            }

            await using (var reader = await batch.ExecuteReaderAsync())
            {
                // Only statements that return rows have a result, in the order they were queued.
                var next = 0;
                do
                {
                    if (reader.FieldCount == 0)
                    {
                        continue;
                    }

                    next = NextReturningRows(next);
                    if (next == _sending.Count)
                    {
                        throw new InvalidOperationException("a statement queued as returning no rows returned rows");
                    }

                    await _sending[next++].ReadAsync(reader);
                }
                while (await reader.NextResultAsync());

                if (NextReturningRows(next) < _sending.Count)
                {
                    throw new InvalidOperationException("a statement queued as returning rows returned none");
                }
            }
        }
        catch (Exception caught)
        {
            var e = AsConnectionFailure(caught) ?? caught;
            _failure = e;
            foreach (var queued in _sending)
            {
                queued.Fail(e);
            }

            _sending.Clear();
            if (ReferenceEquals(e, caught))
            {
                throw;
            }

            throw e;
        }

        // Answered once the round's reader is closed: each write goes on at once, on this thread, and may queue its
        // next statement for the following round.
        foreach (var queued in _sending)
        {
            queued.Complete();
        }

        _sending.Clear();
    }

    public ValueTask DisposeAsync() => connection.DisposeAsync();

    // A statement the server refused leaves the connection usable and says why; anything else on a connection that
    // broke (closed, disposed under the driver, a socket error) is the database going away, which the client is told
    // to wait out, never a fault of the write.
    private StorageUnavailableException? AsConnectionFailure(Exception error) => error switch
    {
        PostgresException => null,
        StorageUnavailableException => null,
        NpgsqlException or ObjectDisposedException or IOException or TimeoutException => new StorageUnavailableException(error),
        _ when connection.FullState.HasFlag(System.Data.ConnectionState.Broken)
            || connection.FullState == System.Data.ConnectionState.Closed => new StorageUnavailableException(error),
        _ => null,
    };

    private int NextReturningRows(int from)
    {
        while (from < _sending.Count && !_sending[from].ReturnsRows)
        {
            from++;
        }

        return from;
    }

    private void Enqueue(Queued queued)
    {
        TaskCompletionSource? signal;
        lock (_gate)
        {
            if (_failure is { } failure)
            {
                // The transaction is aborted: nothing more runs in it.
                queued.Fail(failure);
                return;
            }

            _queued.Add(queued);
            signal = _queuedSignal;
            _queuedSignal = null;
        }

        signal?.TrySetResult();
    }

    private static NpgsqlBatchCommand Command(SqlStatement statement, ReadOnlySpan<object?> values)
    {
        var command = new NpgsqlBatchCommand(statement.Sql);
        for (var i = 0; i < values.Length; i++)
        {
            var (name, type) = statement.Parameters[i];
            command.Parameters.Add(new NpgsqlParameter(name, type) { Value = values[i] ?? DBNull.Value });
        }

        return command;
    }

    private async Task EndAsync(bool commit)
    {
        var transaction = _transaction ?? throw new InvalidOperationException("no transaction is open");
        _transaction = null;
        try
        {
            if (commit)
            {
                await transaction.CommitAsync();
            }
            else if (!IsBroken)
            {
                // A broken connection has no transaction left to roll back: the server ended it.
                await transaction.RollbackAsync();
            }
        }
        catch (Exception e) when (AsConnectionFailure(e) is { } failed)
        {
            throw failed;
        }
        finally
        {
            await transaction.DisposeAsync();
        }
    }

    /// <summary>A statement waiting for its round, and its answer. The answer runs the write's continuation on the
    /// thread that answers it, which is what lets the write queue its next statement within the same pass.</summary>
    private abstract class Queued(NpgsqlBatchCommand command)
    {
        public NpgsqlBatchCommand Command { get; } = command;

        public abstract bool ReturnsRows { get; }

        public virtual Task ReadAsync(NpgsqlDataReader reader) => Task.CompletedTask;

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Execute(NpgsqlBatchCommand command) : Queued(command)
    {
        private readonly TaskCompletionSource<int> _answer = new();

        public Task<int> Answer => _answer.Task;

        public override bool ReturnsRows => false;

        public override void Complete() => _answer.TrySetResult(Command.RecordsAffected);

        public override void Fail(Exception error) => _answer.TrySetException(error);
    }

    private sealed class QueryFirst<T>(NpgsqlBatchCommand command, Func<DbDataReader, T> read) : Queued(command)
    {
        private readonly TaskCompletionSource<T?> _answer = new();
        private T? _row;

        public Task<T?> Answer => _answer.Task;

        public override bool ReturnsRows => true;

        public override async Task ReadAsync(NpgsqlDataReader reader)
        {
            if (await reader.ReadAsync())
            {
                _row = read(reader);
            }
        }

        public override void Complete() => _answer.TrySetResult(_row);

        public override void Fail(Exception error) => _answer.TrySetException(error);
    }
}
