using System.Data;

namespace Roadblock.Tracker.Storage;

/// <summary>The daily activity the ingest writes beside each report, in the report's own transaction.</summary>
internal static class PlayerDays
{
    /// <summary>Milliseconds in one UTC day; day numbers count days since 1970-01-01.</summary>
    public const long DayMs = 86_400_000;

    private static readonly SqlStatement Mark = new("""
        INSERT INTO player_days (game_id, player_id, day, session_entries, session_seconds)
        VALUES (@GameId, @PlayerId, @Day, @Entries, @Seconds)
        ON CONFLICT (game_id, player_id, day) DO UPDATE SET
            session_entries = player_days.session_entries + excluded.session_entries,
            session_seconds = player_days.session_seconds + excluded.session_seconds
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@Day", DbType.Int64), ("@Entries", DbType.Int64),
        ("@Seconds", DbType.Int64));

    // Nothing to add: an existing row stays as it is, which spares the row a new version.
    private static readonly SqlStatement Touch = new("""
        INSERT INTO player_days (game_id, player_id, day, session_entries, session_seconds)
        VALUES (@GameId, @PlayerId, @Day, 0, 0)
        ON CONFLICT (game_id, player_id, day) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@Day", DbType.Int64));

    /// <summary>The day number of a time in Unix milliseconds.</summary>
    public static long Day(long now) => now / DayMs;

    /// <summary>Marks the player active on the day of <paramref name="now"/> and adds the new session entries (a
    /// negative count takes back entries added before in the same transaction).</summary>
    public static Task<int> MarkAsync(CommandScope scope, int gameId, long playerId, long now, long entries,
        long seconds, CancellationToken cancellationToken) => entries == 0 && seconds == 0
        ? scope.ExecuteAsync(Touch, cancellationToken, gameId, playerId, Day(now))
        : scope.ExecuteAsync(Mark, cancellationToken, gameId, playerId, Day(now), entries, seconds);
}
