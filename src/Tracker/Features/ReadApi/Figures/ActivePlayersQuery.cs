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

    // One probe of the daily table's key per player who existed before the range's end.
    private const string Distinct = """
        SELECT COUNT(*) FROM players p
        WHERE p.game_id = @GameId AND p.created_at < @ToMs /*players p*/ AND EXISTS (
            SELECT 1 FROM player_days d
            WHERE d.game_id = p.game_id AND d.player_id = p.id AND d.day >= @FromDay AND d.day < @ToDay)
        """;

    /// <summary>Active players per day of the range (days without any left out), on a connection already lent.</summary>
    public static async Task<Dictionary<long, long>> DailyAsync(CommandScope scope, int gameId, DayRange range,
        Segment segment, CancellationToken cancellationToken) =>
        (await scope.Connection.QueryAsync<(long Day, long Players)>(new CommandDefinition(segment.Apply(Daily),
            FigureArgs.Of(gameId, range, segment), cancellationToken: cancellationToken))).ToDictionary(d => d.Day, d => d.Players);

    /// <summary>Distinct players active on any day of the range, on a connection already lent.</summary>
    public static Task<long> DistinctAsync(CommandScope scope, int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(segment.Apply(Distinct),
            FigureArgs.Of(gameId, range, segment), cancellationToken: cancellationToken));

    /// <summary>Active players per day of the range (days without any left out).</summary>
    public Task<Dictionary<long, long>> DailyAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(scope => DailyAsync(scope, gameId, range, segment, cancellationToken), cancellationToken);

    /// <summary>Distinct players active on any day of the range.</summary>
    public Task<long> DistinctAsync(int gameId, DayRange range, Segment segment, CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(scope => DistinctAsync(scope, gameId, range, segment, cancellationToken), cancellationToken);
}
