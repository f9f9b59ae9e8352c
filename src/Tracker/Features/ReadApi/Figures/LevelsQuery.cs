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

    // One row per player and step, read in the key's order (player, step), so the database groups as it reads instead
    // of sorting; counting players per step, the medians and the rest row are then one pass in memory.
    private const string PlayerSteps = """
        SELECT g.step_name AS Step, g.player_id AS PlayerId,
            SUM(CASE WHEN g.status = 1 THEN 1 ELSE 0 END) AS Completed,
            CAST(SUM(g.step_count) AS BIGINT) AS Attempts,
            CAST(SUM(CASE WHEN g.status = 1 THEN g.step_count ELSE 0 END) AS BIGINT) AS Completions,
            CAST(SUM(CASE WHEN g.status = 0 THEN g.step_count ELSE 0 END) AS BIGINT) AS Failures,
            CAST(SUM(g.step_duration) AS BIGINT) AS Seconds
        FROM progress g JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            /*players p*/
        GROUP BY g.player_id, g.step_name
        """;

    private sealed class StepSums
    {
        public long Players;
        public long CompletedPlayers;
        public long Attempts;
        public long Completions;
        public long Failures;
        public readonly List<double> SecondsPerAttempt = [];
    }

    /// <summary>The funnel over the range's install cohort: the first <paramref name="steps"/> steps in play order,
    /// then one row for all later steps.</summary>
    public async Task<List<LevelFigure>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken, int steps = DefaultSteps)
    {
        var rows = await dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(string Step, long PlayerId,
            long Completed, long Attempts, long Completions, long Failures, long Seconds)>(new CommandDefinition(
            segment.Apply(PlayerSteps), FigureArgs.Of(gameId, range, segment), cancellationToken: cancellationToken)))
            .ToList(), cancellationToken);
        var byStep = new Dictionary<string, StepSums>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            if (!byStep.TryGetValue(r.Step, out var sums))
            {
                byStep[r.Step] = sums = new StepSums();
            }

            sums.Players++;
            sums.CompletedPlayers += r.Completed > 0 ? 1 : 0;
            sums.Attempts += r.Attempts;
            sums.Completions += r.Completions;
            sums.Failures += r.Failures;
            if (r.Attempts > 0)
            {
                sums.SecondsPerAttempt.Add((double)r.Seconds / r.Attempts);
            }
        }

        var ordered = byStep.Keys.Order(StepOrder.Instance).ToList();
        var shown = ordered.Take(steps).Select(step =>
        {
            var s = byStep[step];
            return new LevelFigure
            {
                Step = step,
                Players = s.Players,
                CompletedPlayers = s.CompletedPlayers,
                Attempts = s.Attempts,
                Completions = s.Completions,
                FailRate = Rounded.Share(s.Failures, s.Attempts),
                MedianSecondsPerAttempt = Median.Of(s.SecondsPerAttempt) is { } m ? Rounded.Seconds(m) : null,
            };
        }).ToList();
        if (ordered.Count > steps)
        {
            var later = ordered.Skip(steps).ToHashSet(StringComparer.Ordinal);
            var sums = later.Select(s => byStep[s]).ToList();
            var restRows = rows.Where(r => later.Contains(r.Step)).ToList();
            shown.Add(new LevelFigure
            {
                Step = ordered[steps] + "+",
                Players = restRows.Select(r => r.PlayerId).Distinct().LongCount(),
                CompletedPlayers = restRows.Where(r => r.Completed > 0).Select(r => r.PlayerId).Distinct().LongCount(),
                Attempts = sums.Sum(s => s.Attempts),
                Completions = sums.Sum(s => s.Completions),
                FailRate = Rounded.Share(sums.Sum(s => s.Failures), sums.Sum(s => s.Attempts)),
            });
        }

        for (var i = 0; i + 1 < shown.Count; i++)
        {
            shown[i].DropOff = shown[i].Players == 0 ? null
                : Rounded.Share(1 - (double)shown[i + 1].Players / shown[i].Players);
        }

        return shown;
    }
}
