namespace Roadblock.Tracker.Storage;

/// <summary>What the client endpoints store, and the lookups they need to do it; one implementation over SQLite and
/// PostgreSQL.</summary>
internal interface IIngestStore
{
    /// <summary>Finds or creates the player for (game, device) and records the device details.</summary>
    Task<PlayerIdentity> VisitPlayerAsync(PlayerVisit visit, long now, CancellationToken cancellationToken);

    /// <summary>Stores the A/B group a player was assigned.</summary>
    Task AssignAbTestAsync(long playerId, int abTestId, int group, CancellationToken cancellationToken);

    /// <summary>The quality setting most reported for a device model of the game, or null when none was.</summary>
    Task<int?> PreferredQualityAsync(int gameId, string deviceModel, CancellationToken cancellationToken);

    /// <summary>Whether the id is a player of the game.</summary>
    Task<bool> PlayerExistsAsync(int gameId, long playerId, CancellationToken cancellationToken);

    /// <summary>Stores session entries; an entry already stored with the same player, key and content is skipped.
    /// Where the dialect folds sessions, the entries reach the stored tables shortly after the answer.</summary>
    Task AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken);

    /// <summary>Records acknowledged entry keys once each. Returns how many were new.</summary>
    Task<int> AddAcknowledgementsAsync(int gameId, IReadOnlyList<string> keys, long now,
        CancellationToken cancellationToken);

    /// <summary>Stores a legacy session report.</summary>
    Task AddLegacySessionAsync(int gameId, LegacySession session, long now, CancellationToken cancellationToken);

    /// <summary>Adds progress records into the player's totals per step and status, all or nothing. With a batch id,
    /// a batch already stored for the player adds nothing; false then.</summary>
    Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressRecord> records, Guid? batchId,
        long now, CancellationToken cancellationToken);

    /// <summary>Stores a payment; false when its receipt was already stored for the game.</summary>
    Task<bool> AddPaymentAsync(int gameId, PaymentReport payment, long now, CancellationToken cancellationToken);

    /// <summary>Stores the push token on the player; false when the player is not the game's.</summary>
    Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken, CancellationToken cancellationToken);

    /// <summary>Stores the A/B attributes the client reports on the player; false when the player is not the game's.</summary>
    Task<bool> SetReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup,
        CancellationToken cancellationToken);

    /// <summary>Stores the advertising id on the player; false when the player is not the game's.</summary>
    Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, CancellationToken cancellationToken);

    /// <summary>Stores a performance report and counts its quality setting for the device model.</summary>
    Task AddPerformanceReportAsync(int gameId, PerformanceReport report, long now, CancellationToken cancellationToken);
}
