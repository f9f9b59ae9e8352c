using System.Data.Common;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;

namespace Roadblock.Tracker.Operations;

/// <summary>What the tracker checks before it takes requests: storage it can write, and the read API's token.</summary>
internal static class StartupChecks
{
    // Touches no row, yet only a connection that may write can run it: a read-only file or database refuses it.
    private static readonly SqlStatement WriteProbe = new("UPDATE schemaversions SET scriptname = scriptname WHERE 1 = 0");

    /// <summary>Migrates the storage and proves it takes writes; throws a one-line reason when it does not.</summary>
    public static async Task RequireWritableStorageAsync(SqlDialect storage, TrackerOptions options, CancellationToken cancellationToken)
    {
        try
        {
            storage.Migrate();
            await storage.WriteAsync(scope => scope.ExecuteAsync(WriteProbe, cancellationToken), cancellationToken);
        }
        catch (DbException e)
        {
            throw new InvalidOperationException($"the {Describe(options.Storage)} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>In cluster mode, refuses a database whose primary reports no synchronous standby, unless told to
    /// accept asynchronous replication, which it then warns about.</summary>
    public static async Task RequireSynchronousStandbyAsync(SqlDialect storage, TrackerOptions options, ILogger log,
        CancellationToken cancellationToken)
    {
        if (!options.Storage.Cluster)
        {
            return;
        }

        if (storage is not PostgresDialect postgres)
        {
            throw new InvalidOperationException("cluster mode needs the Postgres storage");
        }

        if (await postgres.HasSynchronousStandbyAsync(cancellationToken))
        {
            return;
        }

        if (!options.Storage.AllowAsyncReplication)
        {
            throw new InvalidOperationException("cluster mode: the PostgreSQL primary reports no synchronous standby, so a report it "
                + "acknowledges could be lost with it; set synchronous replication up (Patroni: synchronous_mode), or pass "
                + "--allow-async-replication to start anyway");
        }

        log.LogWarning("Cluster mode without a synchronous standby: reports acknowledged since the last replay may be lost with the primary.");
    }

    /// <summary>The fewest characters an admin token may have: 128 bits even if each held only four.</summary>
    public const int MinAdminTokenLength = 32;

    /// <summary>Refuses an admin, editor or viewer token short enough to guess, with a line saying how to make a good one.</summary>
    public static void RequireStrongAdminToken(TrackerOptions options)
    {
        foreach (var (name, token) in new[] { ("admin", options.AdminToken), ("editor", options.EditorToken), ("viewer", options.ViewerToken) })
        {
            if (!string.IsNullOrEmpty(token) && token.Length < MinAdminTokenLength)
            {
                throw new InvalidOperationException("the " + name + " token has fewer than " + MinAdminTokenLength
                    + " characters (it has " + token.Length + "); make one with: openssl rand -hex 32");
            }
        }
    }

    /// <summary>Warns when no admin token is set: the read API then refuses every call.</summary>
    public static void WarnWithoutAdminToken(TrackerOptions options, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(options.AdminToken))
        {
            log.LogWarning("No admin token is set (Tracker:AdminToken, or ROADBLOCK_Tracker__AdminToken): the read API refuses every call.");
        }
    }

    private static string Describe(StorageOptions storage) => storage.Provider == StorageProvider.Sqlite
        ? "SQLite database " + Path.GetFullPath(storage.SqlitePath)
        : "PostgreSQL database";
}
