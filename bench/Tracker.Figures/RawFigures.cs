/*
 * Each figure name handed to For maps to a delegate that runs one or two fixed SQL texts over a
 * caller's open connection through Dapper. Rows are fetched and then dropped, so a caller gets the
 * cost of the work and not its answer. The queries share the Activity subquery, spliced in as a
 * constant, wherever a player's active days matter. Argument objects must carry GameId plus the
 * day or millisecond bounds that the chosen text names.
 */
using System.Data.Common;
using Dapper;

namespace Roadblock.Tracker.Figures;

/// <summary>The baseline: the same daily activity and retention computed from the raw reports, without the daily
/// table the ingest keeps.</summary>
internal static class RawFigures
{
    /// <summary>
    /// Integer division turns a millisecond timestamp into a whole day number: 172800005 / 86400000
    /// gives 2. UNION, unlike UNION ALL, drops duplicates, so a player with three sessions and a
    /// progress batch on day 2 yields a single row. The players branch makes the creation day count
    /// as active even without any report.
    /// </summary>
    private const string Activity = """
        SELECT game_id, player_id, received_at / 86400000 AS day FROM session_entries WHERE game_id = @GameId
        UNION
        SELECT game_id, player_id, received_at / 86400000 FROM progress_batches WHERE game_id = @GameId
        UNION
        SELECT game_id, id, created_at / 86400000 FROM players WHERE game_id = @GameId
        """;

    /// <summary>
    /// Two statements run in one command, the first bounded by day numbers and the second by
    /// milliseconds. Both ranges are half-open, so they cover the same span only if FromMs and ToMs
    /// are FromDay and ToDay times 86400000.
    /// </summary>
    private const string Overview = $"""
        SELECT a.day, COUNT(*) FROM ({Activity}) AS a WHERE a.day >= @FromDay AND a.day < @ToDay GROUP BY a.day;
        SELECT received_at / 86400000 AS day, COUNT(*), SUM(duration) FROM session_entries
        WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs GROUP BY day;
        """;

    /// <summary>
    /// The join repeats a player for each active day, hence DISTINCT in the counts. A CASE without
    /// ELSE gives NULL, which COUNT skips: in cohort 100, a player active on days 100 and 107 adds
    /// to the size and the +7 column only.
    /// </summary>
    private const string Retention = $"""
        SELECT p.created_at / 86400000 AS cohort, COUNT(DISTINCT p.id),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 1 THEN p.id END),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 7 THEN p.id END),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 30 THEN p.id END)
        FROM players p LEFT JOIN ({Activity}) AS a ON a.player_id = p.id
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        GROUP BY cohort;
        """;

    /// <summary>
    /// The range picks players by creation time, not by when the progress was made.
    /// </summary>
    private const string Levels = """
        SELECT g.step_name, COUNT(DISTINCT g.player_id), SUM(g.step_count) FROM progress g
        JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        GROUP BY g.step_name
        """;

    /// <summary>
    /// No grouping happens in the database, so the time includes carrying each matching row to the
    /// client.
    /// </summary>
    private const string Entries = """
        SELECT player_id, entry_key, duration, impression_data FROM session_entries
        WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs
        """;

    /// <summary>
    /// Works like Retention without the +30 column, but all creation days of the range fall into
    /// one row per group.
    /// </summary>
    private const string AbGroups = $"""
        SELECT p.ab_test_group, COUNT(DISTINCT p.id),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 1 THEN p.id END),
            COUNT(DISTINCT CASE WHEN a.day = p.created_at / 86400000 + 7 THEN p.id END)
        FROM players p LEFT JOIN ({Activity}) AS a ON a.player_id = p.id
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        GROUP BY p.ab_test_group;
        """;

    /// <summary>
    /// Currency is part of the key because amounts in different currencies can't be summed. A
    /// player who pays on two days is counted in both rows.
    /// </summary>
    private const string Payments = """
        SELECT received_at / 86400000 AS day, currency, COUNT(DISTINCT player_id), SUM(price_micros) FROM payments
        WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs GROUP BY day, currency
        """;

    /// <summary>
    /// Here the range bounds the active day, not creation, so older players count too; DISTINCT
    /// keeps one active on several days from counting more than once.
    /// </summary>
    private const string Devices = $"""
        SELECT p.device_model, COUNT(DISTINCT p.id) FROM players p JOIN ({Activity}) AS a ON a.player_id = p.id
        WHERE p.game_id = @GameId AND a.day >= @FromDay AND a.day < @ToDay GROUP BY p.device_model
        """;

    private const string Performance = """
        SELECT device_model, quality_setting, COUNT(*), AVG(initial_fps), AVG(final_fps) FROM performance_reports
        WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs GROUP BY device_model, quality_setting
        """;

    /// <summary>The raw computation of a figure route: the same answer read from the reports as they were stored,
    /// without the daily table; session and ad figures read every entry of the range, as ours do.</summary>
    public static Func<DbConnection, object, Task> For(string figure) => figure switch
    {
        "overview" => OverviewAsync,
        "retention" => RetentionAsync,
        "levels" => (c, a) => c.QueryAsync(Levels, a),
        "session-lengths" or "session-days" or "ads" => (c, a) => c.QueryAsync(Entries, a),
        "ab-groups" => (c, a) => c.QueryAsync(AbGroups, a),
        "revenue" or "revenue/recent" => (c, a) => c.QueryAsync(Payments, a),
        "money" => async (c, a) =>
        {
            // The queries are awaited in turn because both use the same connection; the measured
            // time is their sum.
            await c.QueryAsync(Payments, a);
            await c.QueryAsync(Entries, a);
        },
        "devices" => (c, a) => c.QueryAsync(Devices, a),
        "device-performance" => (c, a) => c.QueryAsync(Performance, a),
        _ => throw new ArgumentException("no raw figure for " + figure),
    };

    /// <summary>Runs the raw overview.</summary>
    public static async Task OverviewAsync(DbConnection connection, object args)
    {
        // The two reads below match the two statements of the text, in order. A statement added
        // there needs its own read here, or its rows stay out of the measured work.
        using var grid = await connection.QueryMultipleAsync(Overview, args);
        await grid.ReadAsync();
        await grid.ReadAsync();
    }

    /// <summary>Runs the raw retention.</summary>
    public static Task RetentionAsync(DbConnection connection, object args) => connection.QueryAsync(Retention, args);
}
