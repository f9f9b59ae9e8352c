using System.Data.Common;
using Dapper;

namespace Roadblock.Tracker.Figures;

/// <summary>The baseline: the same daily activity and retention computed from the raw reports, without the daily
/// table the ingest keeps.</summary>
internal static class RawFigures
{
    private const string Activity = """
        SELECT game_id, player_id, received_at / 86400000 AS day FROM session_entries WHERE game_id = @GameId
        UNION
        SELECT game_id, player_id, received_at / 86400000 FROM progress_batches WHERE game_id = @GameId
        UNION
        SELECT game_id, id, created_at / 86400000 FROM players WHERE game_id = @GameId
        """;

    private const string Overview = $"""
        SELECT a.day, COUNT(*) FROM ({Activity}) AS a WHERE a.day >= @FromDay AND a.day < @ToDay GROUP BY a.day;
        SELECT received_at / 86400000 AS day, COUNT(*), SUM(duration) FROM session_entries
        WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs GROUP BY day;
        """;

    private const string Retention = $"""
        SELECT p.created_at / 86400000 AS cohort, COUNT(DISTINCT p.id),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 1 THEN p.id END),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 7 THEN p.id END),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 30 THEN p.id END)
        FROM players p LEFT JOIN ({Activity}) AS a ON a.player_id = p.id
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        GROUP BY cohort;
        """;

    /// <summary>Runs the raw overview.</summary>
    public static async Task OverviewAsync(DbConnection connection, object args)
    {
        using var grid = await connection.QueryMultipleAsync(Overview, args);
        await grid.ReadAsync();
        await grid.ReadAsync();
    }

    /// <summary>Runs the raw retention.</summary>
    public static Task RetentionAsync(DbConnection connection, object args) => connection.QueryAsync(Retention, args);
}
