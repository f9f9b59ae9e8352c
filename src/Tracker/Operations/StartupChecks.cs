using System.Data.Common;
using Roadblock.Tracker.Storage;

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
