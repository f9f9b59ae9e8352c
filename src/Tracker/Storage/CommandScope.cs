using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>A connection (and on writes its transaction) that runs hot statements through commands the dialect keeps
/// prepared where the driver does not, and lends the bare connection to Dapper for cold paths.</summary>
internal abstract class CommandScope
{
    /// <summary>The connection, for Dapper on cold paths.</summary>
    public abstract DbConnection Connection { get; }

    /// <summary>The transaction of a write, for Dapper; null where the dialect runs the transaction itself.</summary>
    public abstract DbTransaction? Transaction { get; }

    /// <summary>Runs a statement that returns no rows and answers the rows it changed.</summary>
    public Task<int> ExecuteAsync(SqlStatement statement, CancellationToken cancellationToken,
        params ReadOnlySpan<object?> values) =>
        RunAsync(Bind(statement, values), cancellationToken);

    /// <summary>Runs a statement and reads its first row, or answers the default when it returns none.</summary>
    public Task<T?> QueryFirstAsync<T>(SqlStatement statement, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params ReadOnlySpan<object?> values) =>
        ReadFirstAsync(Bind(statement, values), read, cancellationToken);

    /// <summary>A command for the statement on this connection, ready to bind: kept and reused, or new.</summary>
    protected abstract DbCommand Rent(SqlStatement statement);

    /// <summary>Gives the command back after its run.</summary>
    protected abstract void Return(DbCommand command);

    private DbCommand Bind(SqlStatement statement, ReadOnlySpan<object?> values)
    {
        if (values.Length != statement.Parameters.Count)
        {
            throw new ArgumentException("the statement takes " + statement.Parameters.Count + " values", nameof(values));
        }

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
