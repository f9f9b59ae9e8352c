using System.Data.Common;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>A PostgreSQL connection lent to reads or kept by a writer loop, which runs its batches' transactions through
/// it. Commands are cheap here and made per use; the driver keeps the prepared statement on the physical connection.</summary>
internal sealed class PostgresScope(NpgsqlConnection connection) : CommandScope, IBatchTransaction
{
    private NpgsqlTransaction? _transaction;

    public override DbConnection Connection => connection;

    public override DbTransaction? Transaction => _transaction;

    // The driver sends BEGIN together with the first statement, so opening costs no round trip of its own.
    public async Task BeginAsync() => _transaction = await connection.BeginTransactionAsync();

    public Task CommitAsync() => EndAsync(commit: true);

    public Task RollbackAsync() => _transaction is null ? Task.CompletedTask : EndAsync(commit: false);

    // Deadlock detected, serialization failure.
    public bool IsTransient(Exception error) => error is PostgresException { SqlState: "40P01" or "40001" };

    protected override DbCommand Rent(SqlStatement statement) => statement.CreateCommand(connection);

    protected override void Return(DbCommand command) => command.Dispose();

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
            else
            {
                await transaction.RollbackAsync();
            }
        }
        finally
        {
            await transaction.DisposeAsync();
        }
    }
}
