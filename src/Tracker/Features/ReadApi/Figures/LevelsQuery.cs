using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The level funnel of the players who installed in the range, in level order.</summary>
internal sealed class LevelsQuery(SqlDialect dialect)
{
    /// <summary>The first step of every game, before the levels.</summary>
    public const string FirstStep = "GameStart";

    private const string Cohort = """
        FROM progress g JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        """;

    private const string Sums = $"""
        SELECT g.step_name AS Step, COUNT(DISTINCT g.player_id) AS Players,
            COUNT(DISTINCT CASE WHEN g.status = 1 THEN g.player_id END) AS CompletedPlayers,
            CAST(SUM(g.step_count) AS BIGINT) AS Attempts,
            CAST(SUM(CASE WHEN g.status = 1 THEN g.step_count ELSE 0 END) AS BIGINT) AS Completions,
            CAST(SUM(CASE WHEN g.status = 0 THEN g.step_count ELSE 0 END) AS BIGINT) AS Failures
        {Cohort}
        GROUP BY g.step_name
        """;

    private static readonly string Median = SqlMedian.Of($"""
        SELECT g.step_name AS g, CAST(SUM(g.step_duration) AS DOUBLE PRECISION) / SUM(g.step_count) AS v
        {Cohort}
        GROUP BY g.step_name, g.player_id
        HAVING SUM(g.step_count) > 0
        """);

    /// <summary>The funnel over the range's install cohort.</summary>
    public Task<List<LevelFigure>> RunAsync(int gameId, DayRange range, CancellationToken cancellationToken)
    {
        var args = FigureArgs.Of(gameId, range);
        return dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            var sums = await connection.QueryAsync<(string Step, long Players, long CompletedPlayers, long Attempts,
                long Completions, long Failures)>(new CommandDefinition(Sums, args, cancellationToken: cancellationToken));
            var medians = (await connection.QueryAsync<(string GroupKey, double Median)>(new CommandDefinition(Median,
                args, cancellationToken: cancellationToken))).ToDictionary(m => m.GroupKey, m => m.Median);
            var steps = sums.OrderBy(s => s.Step == FirstStep ? 0 : 1).ThenBy(s => s.Step, StringComparer.Ordinal)
                .Select(s => new LevelFigure
                {
                    Step = s.Step,
                    Players = s.Players,
                    CompletedPlayers = s.CompletedPlayers,
                    Attempts = s.Attempts,
                    Completions = s.Completions,
                    FailRate = s.Attempts == 0 ? null : (double)s.Failures / s.Attempts,
                    MedianSecondsPerAttempt = medians.TryGetValue(s.Step, out var m) ? m : null,
                }).ToList();
            for (var i = 0; i + 1 < steps.Count; i++)
            {
                steps[i].DropOff = steps[i].Players == 0 ? null : 1 - (double)steps[i + 1].Players / steps[i].Players;
            }

            return steps;
        }, cancellationToken);
    }
}
