using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>A scope that runs each statement as it is issued, through commands the dialect keeps prepared where the
/// driver does not. A statement issued while an earlier one still runs waits for it, as one connection runs one
/// command at a time.</summary>
internal abstract class ImmediateScope : CommandScope
{
    private Task _last = Task.CompletedTask;

    public sealed override Task<int> ExecuteAsync(SqlStatement statement, CancellationToken cancellationToken,
        params ReadOnlySpan<object?> values) =>
        Issue(statement, values, command => RunAsync(command, cancellationToken));

    public sealed override Task<T?> QueryFirstAsync<T>(SqlStatement statement, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params ReadOnlySpan<object?> values) where T : default =>
        Issue(statement, values, command => ReadFirstAsync(command, read, cancellationToken));

    /// <summary>A command for the statement on this connection, ready to bind: kept and reused, or new.</summary>
    protected abstract DbCommand Rent(SqlStatement statement);

    /// <summary>Gives the command back after its run.</summary>
    protected abstract void Return(DbCommand command);

    private Task<TResult> Issue<TResult>(SqlStatement statement, ReadOnlySpan<object?> values,
        Func<DbCommand, Task<TResult>> run)
    {
        CheckValues(statement, values);
        if (_last.IsCompleted)
        {
            var now = run(Bind(statement, values));
            _last = now;
            return now;
        }

        var kept = values.ToArray();
        var later = AfterLastAsync(_last, () => run(Bind(statement, kept)));
        _last = later;
        return later;
    }

    // Bound only once the earlier statement is done: a kept command may be the very one it still runs.
    private static async Task<TResult> AfterLastAsync<TResult>(Task last, Func<Task<TResult>> run)
    {
        try
        {
            await last;
        }
        catch
        {
            // The earlier statement's caller sees its failure; this one still runs in its turn.
        }

        return await run();
    }

    private DbCommand Bind(SqlStatement statement, ReadOnlySpan<object?> values)
    {
        var command = Rent(statement);
        command.Transaction = Transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }

        return command;
    }

    private async Task<int> RunAsync(DbCommand command, CancellationToken cancellationToken)
    {
        try
        {
            return await command.ExecuteNonQueryAsync(cancellationToken);
        }
        finally
        {
            Return(command);
        }
    }

    private async Task<T?> ReadFirstAsync<T>(DbCommand command, Func<DbDataReader, T> read,
        CancellationToken cancellationToken)
    {
        try
        {
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            return await reader.ReadAsync(cancellationToken) ? read(reader) : default;
        }
        finally
        {
            Return(command);
        }
    }
}
