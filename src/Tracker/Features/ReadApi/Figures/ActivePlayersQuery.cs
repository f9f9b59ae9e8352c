using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Players active per day and distinct over a range, from the daily table.</summary>
internal sealed class ActivePlayersQuery(SqlDialect dialect)
{
    private const string Daily = """
        SELECT day AS Day, COUNT(*) AS Players FROM player_days pd
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay /*rows pd*/
        GROUP BY day
        """;

    /// <summary>Active players per day of the range (days without any left out), on a connection already lent.</summary>
    public static async Task<Dictionary<long, long>> DailyAsync(CommandScope scope, int gameId, DayRange range,
        Segment segment, CancellationToken cancellationToken) =>
        (await scope.Connection.QueryAsync<(long Day, long Players)>(new CommandDefinition(segment.Apply(Daily),
            FigureArgs.Of(gameId, range, segment), cancellationToken: cancellationToken))).ToDictionary(d => d.Day, d => d.Players);

    /// <summary>Distinct players active on any day of the range, on a connection already lent.</summary>
    public static async Task<long> DistinctAsync(CommandScope scope, int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        (await DistinctAsync(scope, gameId, [range], segment, cancellationToken))[0];

    /// <summary>Distinct players active on any day of each range (who existed before its end), in one read of the
    /// daily table's rows over all of them, grouped per player in the table's key order: far cheaper than a probe per
    /// player and range.</summary>
    public static async Task<long[]> DistinctAsync(CommandScope scope, int gameId, IReadOnlyList<DayRange> ranges,
        Segment segment, CancellationToken cancellationToken)
    {
        var args = new DynamicParameters(FigureArgs.Of(gameId,
            new DayRange(ranges.Min(r => r.FromDay), ranges.Max(r => r.ToDay)), segment));
        for (var i = 0; i < ranges.Count; i++)
        {
            args.Add("W" + i + "From", ranges[i].FromDay);
            args.Add("W" + i + "To", ranges[i].ToDay);
            args.Add("W" + i + "ToMs", ranges[i].ToMs);
        }

        var windows = Enumerable.Range(0, ranges.Count).ToList();
        // A player's daily rows all fall on or after the install day, so without a segment the players table adds
        // nothing: it is only joined to filter.
        var sql = $"""
            SELECT {string.Join(", ", windows.Select(i => segment.IsAll
                ? $"COALESCE(SUM(a.w{i}), 0)"
                : $"COALESCE(SUM(CASE WHEN a.w{i} = 1 AND p.created_at < @W{i}ToMs THEN 1 ELSE 0 END), 0)"))}
            FROM (
                SELECT player_id, {string.Join(", ", windows.Select(i => $"MAX(CASE WHEN day >= @W{i}From AND day < @W{i}To THEN 1 ELSE 0 END) AS w{i}"))}
                FROM player_days WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
                GROUP BY player_id) AS a
            {(segment.IsAll ? "" : "JOIN players p ON p.id = a.player_id WHERE p.game_id = @GameId /*players p*/")}
            """;
        await using var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(segment.Apply(sql), args,
            cancellationToken: cancellationToken));
        await reader.ReadAsync(cancellationToken);
        return windows.Select(i => Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>Active players per day of the range (days without any left out).</summary>
    public Task<Dictionary<long, long>> DailyAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(scope => DailyAsync(scope, gameId, range, segment, cancellationToken), cancellationToken);

    /// <summary>Distinct players active on any day of the range.</summary>
    public Task<long> DistinctAsync(int gameId, DayRange range, Segment segment, CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(scope => DistinctAsync(scope, gameId, range, segment, cancellationToken), cancellationToken);
}
