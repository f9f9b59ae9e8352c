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

    /// <summary>Longest a read (a figure, a page of the read API) may run before it is stopped and answered 503; on
    /// SQLite a read holds the WAL while it runs, so the limit also bounds how far the WAL can grow meanwhile.</summary>
    public double ReadTimeLimitSeconds { get; set; } = 5;

    /// <summary>The read time limit, checked.</summary>
    internal TimeSpan ReadTimeLimit => ReadTimeLimitSeconds is > 0 and <= 3600
        ? TimeSpan.FromSeconds(ReadTimeLimitSeconds)
        : throw new ArgumentException("ReadTimeLimitSeconds must be more than 0 and at most 3600");

    /// <summary>Ids per page where a read route goes through a whole table's history: a range of the primary key that
    /// reads in well under a second.</summary>
    internal long ReadPageIds { get; set; } = 20_000;

    /// <summary>Leaves accepted session entries in the journal without folding them into the stored tables, until a
    /// start without it; for checking recovery from a crash between the two.</summary>
    public bool HoldSessionFold { get; set; }

    /// <summary>PostgreSQL connection string.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>PostgreSQL writer loops, each committing the writes queued for it together, on two connections of its
    /// own that take turns.</summary>
    public int PostgresWriters { get; set; } = 4;

    /// <summary>Where the figures are read from; a connection pool of its own beside the writers'.</summary>
    public PostgresReadTarget PostgresRead { get; set; } = PostgresReadTarget.Primary;

    /// <summary>Optional connection string of the figure reads (a standby's address, a read-only role); the
    /// write connection string when empty.</summary>
    public string? PostgresReadConnectionString { get; set; }

    /// <summary>The database is replicated for failover: the tracker starts only when the primary reports a
    /// synchronous standby, so that every acknowledged report survives losing the primary.</summary>
    public bool Cluster { get; set; }

    /// <summary>In cluster mode, start even when no synchronous standby is reported (acknowledged reports may then be
    /// lost with the primary).</summary>
    public bool AllowAsyncReplication { get; set; }
}
