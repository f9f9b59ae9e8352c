using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>What differs between the databases: how to connect, how writes are admitted, how migrations run.</summary>
internal abstract class SqlDialect
{
    /// <summary>Runs reads on a connection lent for the time of the work.</summary>
    public abstract Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken);

    /// <summary>Runs the reads of a figure, which may come from a standby and trail the latest writes a little.</summary>
    public virtual Task<T> ReadFiguresAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        ReadAsync(work, cancellationToken);

    /// <summary>Runs work inside a write transaction and returns its result once the transaction is committed.</summary>
    public Task<T> WriteAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        WriteAsync(0, work, cancellationToken);

    /// <summary>As above; writes of one affinity (a player, a device) are never committed in two transactions at once,
    /// where the dialect commits several at a time.</summary>
    public abstract Task<T> WriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken);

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
