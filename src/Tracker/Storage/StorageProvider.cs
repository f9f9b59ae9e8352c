namespace Roadblock.Tracker.Storage;

/// <summary>The database kinds the tracker can store into.</summary>
public enum StorageProvider
{
    /// <summary>An embedded SQLite file in WAL mode.</summary>
    Sqlite,

    /// <summary>A PostgreSQL server.</summary>
    Postgres,
}
