using System.Data.Common;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>A pooled PostgreSQL connection lent to reads. Commands are cheap here and made per use; the driver keeps
/// the prepared statement on the physical connection.</summary>
internal sealed class PostgresScope(NpgsqlConnection connection) : ImmediateScope
{
    public override DbConnection Connection => connection;

    public override DbTransaction? Transaction => null;

    protected override DbCommand Rent(SqlStatement statement) => statement.CreateCommand(connection);

    protected override void Return(DbCommand command) => command.Dispose();
}
