using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Daily activity of a game, from the daily table the ingest keeps.</summary>
internal sealed class OverviewQuery(SqlDialect dialect)
{
    private const string Daily = """
        SELECT day AS Day, COUNT(*) AS ActivePlayers, CAST(SUM(session_entries) AS BIGINT) AS SessionEntries,
            CAST(SUM(session_seconds) AS BIGINT) AS SessionSeconds
        FROM player_days WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
        GROUP BY day
        """;

    private const string NewPlayers = """
        SELECT created_at / @DayMs AS Day, COUNT(*) AS Players
        FROM players WHERE game_id = @GameId AND created_at >= @FromMs AND created_at < @ToMs
        GROUP BY Day
        """;

    private const string Distinct = """
        SELECT COUNT(DISTINCT player_id) FROM player_days WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
        """;

    private static readonly string Median = SqlMedian.Of("""
        SELECT day AS g, session_seconds AS v FROM player_days
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay AND session_entries > 0
        """);

    /// <summary>The overview of the game over the range.</summary>
    public Task<Overview> RunAsync(int gameId, DayRange range, CancellationToken cancellationToken)
    {
        var args = FigureArgs.Of(gameId, range);
        return dialect.ReadAsync(async scope =>
        {
            var connection = scope.Connection;
            var daily = (await connection.QueryAsync<(long Day, long ActivePlayers, long SessionEntries,
                long SessionSeconds)>(new CommandDefinition(Daily, args, cancellationToken: cancellationToken)))
                .ToDictionary(d => d.Day);
            var installs = (await connection.QueryAsync<(long Day, long Players)>(new CommandDefinition(NewPlayers, args,
                cancellationToken: cancellationToken))).ToDictionary(d => d.Day, d => d.Players);
            var medians = (await connection.QueryAsync<(long GroupKey, double Median)>(new CommandDefinition(Median,
                args, cancellationToken: cancellationToken))).ToDictionary(d => d.GroupKey, d => d.Median);
            var overview = new Overview
            {
                ActivePlayers = await connection.ExecuteScalarAsync<long>(new CommandDefinition(Distinct, args,
                    cancellationToken: cancellationToken)),
            };
            for (var day = range.FromDay; day < range.ToDay; day++)
            {
                daily.TryGetValue(day, out var d);
                var row = new DailyFigure
                {
                    Day = DayRange.Iso(day),
                    ActivePlayers = d.ActivePlayers,
                    NewPlayers = installs.GetValueOrDefault(day),
                    SessionEntries = d.SessionEntries,
                    SessionSeconds = d.SessionSeconds,
                    MedianSessionSeconds = medians.TryGetValue(day, out var m) ? m : null,
                };
                overview.NewPlayers += row.NewPlayers;
                overview.SessionEntries += row.SessionEntries;
                overview.SessionSeconds += row.SessionSeconds;
                overview.Days.Add(row);
            }

            return overview;
        }, cancellationToken);
    }
}
