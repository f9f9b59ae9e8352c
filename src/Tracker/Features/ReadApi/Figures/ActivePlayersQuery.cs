using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Players active per day and distinct over a range, from the daily table.</summary>
internal sealed class ActivePlayersQuery(SqlDialect dialect)
{
    private const string Daily = """
        SELECT day AS Day, COUNT(*) AS Players FROM player_days
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
        GROUP BY day
        """;

    // One probe of the daily table's key per player who existed before the range's end.
    private const string Distinct = """
        SELECT COUNT(*) FROM players p
        WHERE p.game_id = @GameId AND p.created_at < @ToMs AND EXISTS (
            SELECT 1 FROM player_days d
            WHERE d.game_id = p.game_id AND d.player_id = p.id AND d.day >= @FromDay AND d.day < @ToDay)
        """;

    /// <summary>Active players per day of the range (days without any left out).</summary>
    public Task<Dictionary<long, long>> DailyAsync(int gameId, DayRange range, CancellationToken cancellationToken) =>
        dialect.ReadAsync(async scope => (await scope.Connection.QueryAsync<(long Day, long Players)>(
            new CommandDefinition(Daily, FigureArgs.Of(gameId, range), cancellationToken: cancellationToken)))
            .ToDictionary(d => d.Day, d => d.Players), cancellationToken);

    /// <summary>Distinct players active on any day of the range.</summary>
    public Task<long> DistinctAsync(int gameId, DayRange range, CancellationToken cancellationToken) =>
        dialect.ReadAsync(scope => scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(Distinct,
            FigureArgs.Of(gameId, range), cancellationToken: cancellationToken)), cancellationToken);
}
