using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>A connection of its own with a command kept per statement, so each statement is prepared once.</summary>
internal sealed class CachedScope(SqliteConnection connection) : CommandScope, IDisposable
{
    private readonly Dictionary<SqlStatement, DbCommand> _commands = new(ReferenceEqualityComparer.Instance);

    public override DbConnection Connection => connection;

    // The writer runs BEGIN and COMMIT itself, so the driver sees no transaction object.
    public override DbTransaction? Transaction => null;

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
