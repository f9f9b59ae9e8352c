using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>What differs between the databases: how to connect, how writes are admitted, how migrations run.</summary>
internal abstract class SqlDialect
{
    /// <summary>Runs reads on a connection lent for the time of the work, stopped with a
    /// <see cref="StorageReadTimeoutException"/> past the read time limit.</summary>
    public abstract Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken);

    /// <summary>Runs the reads of a figure, which may come from a standby and trail the latest writes a little.</summary>
    public virtual Task<T> ReadFiguresAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        ReadAsync(work, cancellationToken);

    /// <summary>As <see cref="ReadAsync{T}"/>, for a lookup of a few rows on the ingest path: never held back for the
    /// sake of long reads' housekeeping.</summary>
    public virtual Task<T> LookUpAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        ReadAsync(work, cancellationToken);

    /// <summary>Runs work inside a write transaction and returns its result once the transaction is committed.</summary>
    public Task<T> WriteAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        WriteAsync(0, work, cancellationToken);

    /// <summary>As above; writes of one affinity (a player, a device) are never committed in two transactions at once,
    /// where the dialect commits several at a time. Every outcome is recorded in <see cref="Health"/>.</summary>
    public async Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken, long sharedKey = 0)
    {
        try
        {
            var result = await QueueWriteAsync(affinity, work, cancellationToken, sharedKey);
            Health.Succeeded();
            return result;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Health.Failed(e);
            throw;
        }
    }

    /// <summary>Appends a checked session post's entries to session_journal and answers once they are committed; the
    /// dialect's fold stores them in session_entries and player_days behind the answer (before it, while posts are
    /// few).</summary>
    public abstract Task AppendSessionsAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken);

    /// <summary>How many accepted session entries are not yet in the stored tables (and so not yet in the figures).</summary>
    public abstract Task<long> SessionsWaitingAsync(CancellationToken cancellationToken);

    /// <summary>Whether the last write reached the database.</summary>
    public StorageHealth Health { get; } = new();

    /// <summary>Queues the write to the dialect's writer.</summary>
    protected abstract Task<T> QueueWriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken, long sharedKey);

    /// <summary>Whether a write failed because of the database (unreachable, full, read-only, broken), not because of
    /// its own data or a conflict with another write.</summary>
    protected virtual bool IsStorageFailure(Exception error) =>
        error is StorageUnavailableException or TimeoutException;

    /// <summary>Brings the schema up to date with the embedded scripts of this dialect.</summary>
    public abstract void Migrate();

    /// <summary>Name of the folder under Storage/Migrations whose scripts belong to this dialect.</summary>
    protected abstract string ScriptFolder { get; }

    /// <summary>Accepts the embedded migration scripts of this dialect only.</summary>
    protected bool IsOwnScript(string resourceName) =>
        resourceName.Contains(".Storage.Migrations." + ScriptFolder + ".", StringComparison.Ordinal)
        && resourceName.EndsWith(".sql", StringComparison.Ordinal);

    /// <summary>Throws with dbup's own error when an upgrade failed.</summary>
    protected static void Check(DbUp.Engine.DatabaseUpgradeResult result)
    {
        if (!result.Successful)
        {
            throw new InvalidOperationException("database migration failed: " + result.Error?.Message, result.Error);
        }
    }
}
