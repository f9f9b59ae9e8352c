using System.Data;
using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>A hot statement: explicit parameterized SQL with its parameters, bound by position.</summary>
internal sealed class SqlStatement(string sql, params (string Name, DbType Type)[] parameters)
{
    public string Sql { get; } = sql;

    public IReadOnlyList<(string Name, DbType Type)> Parameters { get; } = parameters;

    /// <summary>A new command of this statement on the connection, its parameters typed and unbound.</summary>
    public DbCommand CreateCommand(DbConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = Sql;
        foreach (var (name, type) in Parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.DbType = type;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
