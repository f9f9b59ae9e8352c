using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>A connection (and on writes its transaction) that runs the store's statements. Statements issued before
/// the previous one is answered run in the order they were issued, so a write may issue a run of independent
/// statements and await them together; a writer may then send them in one round trip.</summary>
internal abstract class CommandScope
{
    /// <summary>The connection, for Dapper on cold read paths.</summary>
    public abstract DbConnection Connection { get; }

    /// <summary>The transaction of a write, for Dapper; null where the dialect runs the transaction itself.</summary>
    public abstract DbTransaction? Transaction { get; }

    /// <summary>Runs a statement that returns no rows and answers the rows it changed.</summary>
    public abstract Task<int> ExecuteAsync(SqlStatement statement, CancellationToken cancellationToken,
        params ReadOnlySpan<object?> values);

    /// <summary>Runs a statement and reads its first row, or answers the default when it returns none.</summary>
    public abstract Task<T?> QueryFirstAsync<T>(SqlStatement statement, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params ReadOnlySpan<object?> values);

    /// <summary>Checks that the values fit the statement's parameters.</summary>
    protected static void CheckValues(SqlStatement statement, ReadOnlySpan<object?> values)
    {
        if (values.Length != statement.Parameters.Count)
        {
            throw new ArgumentException("the statement takes " + statement.Parameters.Count + " values", nameof(values));
        }
    }
}
