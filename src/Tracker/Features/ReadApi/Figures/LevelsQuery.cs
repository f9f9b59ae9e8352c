using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The level funnel of the players who installed in the range, in level order, the first levels one by one
/// and the rest together.</summary>
internal sealed class LevelsQuery(SqlDialect dialect, FunnelCohorts cohorts)
{
    /// <summary>The first step of every game, before the levels.</summary>
    public const string FirstStep = "GameStart";

    /// <summary>Steps shown one by one when the request names no number.</summary>
    public const int DefaultSteps = 100;

    private const int DaysPerRead = 7;

    /// <summary>The most steps shown one by one.</summary>
    public const int MostSteps = 1000;

    // One row per player and step; counting players per step, the medians and each player's last step are then one
    // pass in memory, per install day.
    private const string PlayerSteps = """
        SELECT p.created_at / @DayMs AS Cohort, g.step_name AS Step, g.player_id AS PlayerId,
            SUM(CASE WHEN g.status = 1 THEN 1 ELSE 0 END) AS Completed,
            CAST(SUM(g.step_count) AS BIGINT) AS Attempts,
            CAST(SUM(CASE WHEN g.status = 1 THEN g.step_count ELSE 0 END) AS BIGINT) AS Completions,
            CAST(SUM(CASE WHEN g.status = 0 THEN g.step_count ELSE 0 END) AS BIGINT) AS Failures,
            CAST(SUM(g.step_duration) AS BIGINT) AS Seconds
        FROM progress g JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            /*players p*/
        GROUP BY p.created_at / @DayMs, g.player_id, g.step_name
        """;

    /// <summary>The funnel over the range's install cohort: the first <paramref name="steps"/> steps in play order,
    /// then one row for all later steps.</summary>
    public async Task<List<LevelFigure>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken, int steps = DefaultSteps)
    {
        var funnel = segment.IsAll
            ? await cohorts.GetAsync(dialect, gameId, range, run => ReadAsync(gameId, run, segment, cancellationToken),
                cancellationToken)
            : Combined(await ReadAsync(gameId, range, segment, cancellationToken));
        var byStep = funnel.Steps;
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
                MedianSecondsPerAttempt = Median.OfCounts(s.SecondsPerAttempt) is { } m ? Rounded.Seconds(m) : null,
            };
        }).ToList();
        if (ordered.Count > steps)
        {
            var sums = ordered.Skip(steps).Select(s => byStep[s]).ToList();
            shown.Add(new LevelFigure
            {
                Step = ordered[steps] + "+",
                Players = CohortFunnel.From(funnel.LastPlayed, ordered[steps]),
                CompletedPlayers = CohortFunnel.From(funnel.LastCompleted, ordered[steps]),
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

    private static CohortFunnel Combined(Dictionary<long, CohortFunnel> days)
    {
        var all = new CohortFunnel();
        foreach (var day in days.Values)
        {
            all.Add(day);
        }

        return all;
    }

    // A week of install days per read: a month of a large game's progress read at once runs past a read's time limit.
    // A player's rows all belong to the install day, so the weeks add up to the whole.
    private async Task<Dictionary<long, CohortFunnel>> ReadAsync(int gameId, DayRange run, Segment segment,
        CancellationToken cancellationToken)
    {
        var days = new Dictionary<long, CohortFunnel>();
        for (var from = run.FromDay; from < run.ToDay; from += DaysPerRead)
        {
            var week = new DayRange(from, Math.Min(run.ToDay, from + DaysPerRead));
            foreach (var (day, funnel) in await dialect.ReadFiguresAsync(scope => ReadAsync(scope, gameId, week, segment,
                cancellationToken), cancellationToken))
            {
                days[day] = funnel;
            }
        }

        return days;
    }

    // The funnel of each install day of the run, every day present.
    private static async Task<Dictionary<long, CohortFunnel>> ReadAsync(CommandScope scope, int gameId, DayRange run,
        Segment segment, CancellationToken cancellationToken)
    {
        var days = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, _ => new CohortFunnel());
        var last = new Dictionary<long, (long Cohort, string? Played, string? Completed)>();
        var rows = await scope.Connection.QueryAsync<(long Cohort, string Step, long PlayerId, long Completed,
            long Attempts, long Completions, long Failures, long Seconds)>(new CommandDefinition(segment.Apply(PlayerSteps),
            FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken));
        foreach (var r in rows)
        {
            var steps = days[r.Cohort].Steps;
            if (!steps.TryGetValue(r.Step, out var totals))
            {
                steps[r.Step] = totals = new StepTotals();
            }

            totals.Players++;
            totals.CompletedPlayers += r.Completed > 0 ? 1 : 0;
            totals.Attempts += r.Attempts;
            totals.Completions += r.Completions;
            totals.Failures += r.Failures;
            if (r.Attempts > 0)
            {
                var perAttempt = (double)r.Seconds / r.Attempts;
                totals.SecondsPerAttempt[perAttempt] = totals.SecondsPerAttempt.GetValueOrDefault(perAttempt) + 1;
            }

            var (_, played, completed) = last.GetValueOrDefault(r.PlayerId);
            last[r.PlayerId] = (r.Cohort, Later(played, r.Step), r.Completed > 0 ? Later(completed, r.Step) : completed);
        }

        foreach (var (cohort, played, completed) in last.Values)
        {
            Count(days[cohort].LastPlayed, played);
            Count(days[cohort].LastCompleted, completed);
        }

        return days;
    }

    private static string Later(string? a, string b) => a is null || StepOrder.Instance.Compare(b, a) > 0 ? b : a;

    private static void Count(Dictionary<string, long> into, string? step)
    {
        if (step is not null)
        {
            into[step] = into.GetValueOrDefault(step) + 1;
        }
    }
}
