namespace Roadblock.Tracker.Storage;

/// <summary>Which database the tracker stores into, and how to reach it.</summary>
public sealed class StorageOptions
{
    /// <summary>The database kind.</summary>
    public StorageProvider Provider { get; set; } = StorageProvider.Sqlite;

    /// <summary>SQLite database file (created when missing).</summary>
    public string SqlitePath { get; set; } = "tracker.db";

    /// <summary>SQLite "synchronous" level: Normal (WAL's usual choice; a power cut may lose the last commits) or Full.</summary>
    public string SqliteSynchronous { get; set; } = "Normal";

    /// <summary>PostgreSQL connection string.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>PostgreSQL writer loops, each committing the writes queued for it together, on two connections of its
    /// own that take turns.</summary>
    public int PostgresWriters { get; set; } = 4;
}
