using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The level funnel of the players who installed in the range, in level order, the first levels one by one
/// and the rest together.</summary>
internal sealed class LevelsQuery(SqlDialect dialect)
{
    /// <summary>The first step of every game, before the levels.</summary>
    public const string FirstStep = "GameStart";

    /// <summary>Steps shown one by one when the request names no number.</summary>
    public const int DefaultSteps = 100;

    /// <summary>The most steps shown one by one.</summary>
    public const int MostSteps = 1000;

    private const string Cohort = """
        FROM progress g JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            /*players p*/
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

    // The players of the steps past the ones shown, counted once however many of them they played.
    // The shown names go in as numbered parameters (@s0, @s1, ...): both databases read that list the same way.
    private static string Rest(int shown) => $"""
        SELECT COUNT(DISTINCT g.player_id) AS Players,
            COUNT(DISTINCT CASE WHEN g.status = 1 THEN g.player_id END) AS CompletedPlayers
        {Cohort} AND g.step_name NOT IN ({string.Join(", ", Enumerable.Range(0, shown).Select(i => "@s" + i))})
        """;

    /// <summary>The funnel over the range's install cohort: the first <paramref name="steps"/> steps in play order,
    /// then one row for all later steps.</summary>
    public Task<List<LevelFigure>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken, int steps = DefaultSteps)
    {
        var args = FigureArgs.Of(gameId, range, segment);
        return dialect.ReadAsync(async scope =>
        {
            var connection = scope.Connection;
            var sums = await connection.QueryAsync<(string Step, long Players, long CompletedPlayers, long Attempts,
                long Completions, long Failures)>(new CommandDefinition(segment.Apply(Sums), args, cancellationToken: cancellationToken));
            var medians = (await connection.QueryAsync<(string GroupKey, double Median)>(new CommandDefinition(segment.Apply(Median),
                args, cancellationToken: cancellationToken))).ToDictionary(m => m.GroupKey, m => m.Median);
            var ordered = sums.OrderBy(s => s.Step, StepOrder.Instance).ToList();
            var shown = ordered.Take(steps).Select(s => new LevelFigure
                {
                    Step = s.Step,
                    Players = s.Players,
                    CompletedPlayers = s.CompletedPlayers,
                    Attempts = s.Attempts,
                    Completions = s.Completions,
                    FailRate = Rounded.Share(s.Failures, s.Attempts),
                    MedianSecondsPerAttempt = medians.TryGetValue(s.Step, out var m) ? Rounded.Seconds(m) : null,
                }).ToList();
            var later = ordered.Skip(steps).ToList();
            if (later.Count > 0)
            {
                var parameters = new DynamicParameters(args);
                for (var i = 0; i < shown.Count; i++)
                {
                    parameters.Add("s" + i, shown[i].Step);
                }

                var rest = await connection.QuerySingleAsync<(long Players, long CompletedPlayers)>(new CommandDefinition(
                    segment.Apply(Rest(shown.Count)), parameters, cancellationToken: cancellationToken));
                shown.Add(new LevelFigure
                {
                    Step = later[0].Step + "+",
                    Players = rest.Players,
                    CompletedPlayers = rest.CompletedPlayers,
                    Attempts = later.Sum(s => s.Attempts),
                    Completions = later.Sum(s => s.Completions),
                    FailRate = Rounded.Share(later.Sum(s => s.Failures), later.Sum(s => s.Attempts)),
                });
            }

            for (var i = 0; i + 1 < shown.Count; i++)
            {
                shown[i].DropOff = shown[i].Players == 0 ? null
                    : Rounded.Share(1 - (double)shown[i + 1].Players / shown[i].Players);
            }

            return shown;
        }, cancellationToken);
    }
}
