using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>A connection of its own with a command kept per statement, so each statement is prepared once.</summary>
internal sealed class CachedScope(SqliteConnection connection) : ImmediateScope, IBatchTransaction, IDisposable
{
    // IMMEDIATE takes the write lock at the start, so a batch never fails half-way on a lock it could not upgrade.
    private static readonly SqlStatement Begin = new("BEGIN IMMEDIATE");
    private static readonly SqlStatement Commit = new("COMMIT");
    private static readonly SqlStatement Rollback = new("ROLLBACK");

    private readonly Dictionary<SqlStatement, DbCommand> _commands = new(ReferenceEqualityComparer.Instance);

    public override DbConnection Connection => connection;

    // The writer runs BEGIN and COMMIT itself, so the driver sees no transaction object.
    public override DbTransaction? Transaction => null;

    public Task BeginAsync() => ExecuteAsync(Begin, CancellationToken.None);

    // One writer: nobody else takes rows in between.
    public Task LockSharedAsync(long[] sortedKeys) => Task.CompletedTask;

    public Task CommitAsync() => ExecuteAsync(Commit, CancellationToken.None);

    // A failed COMMIT may or may not have ended the transaction; SQLite says which.
    public Task RollbackAsync() => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0
        ? Task.CompletedTask
        : ExecuteAsync(Rollback, CancellationToken.None);

    // One writer: a write never meets another transaction's write.
    public bool IsTransient(Exception error) => false;

    /// <summary>Stops the statement running on the connection, from any thread; nothing when none runs.</summary>
    public void Interrupt() => SQLitePCL.raw.sqlite3_interrupt(connection.Handle);

    protected override DbCommand Rent(SqlStatement statement)
    {
        if (!_commands.TryGetValue(statement, out var command))
        {
            _commands.Add(statement, command = statement.CreateCommand(connection));
        }

        return command;
    }

    protected override void Return(DbCommand command)
    {
    }

    /// <summary>Disposes the kept commands and closes the connection.</summary>
    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
        connection.Dispose();
    }
}
