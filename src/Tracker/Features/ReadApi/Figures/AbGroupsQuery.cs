namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A/B groups of the players who installed in the range: sizes, retention, play time, progress and revenue,
/// each with its interval and its difference against the test's first group.</summary>
internal sealed class AbGroupsQuery(CohortTotals cohorts, TimeProvider time)
{
    /// <summary>The step whose attempt counts as reaching level 5.</summary>
    public const string Level5 = CohortTotals.Level5;

    /// <summary>The groups of the range's install cohort.</summary>
    public async Task<AbGroups> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var totals = await cohorts.GetAsync(gameId, range, segment, withReached: true, cancellationToken);
        var answer = new AbGroups { MinimumGroupSize = AbComparer.MinimumGroupSize };
        var data = new List<AbGroupData>();
        foreach (var g in totals.Where(t => t.Test is not null && t.Group is not null && t.Players > 0)
            .GroupBy(t => (Test: t.Test!.Value, Group: t.Group!.Value)).OrderBy(g => g.Key.Test).ThenBy(g => g.Key.Group))
        {
            // Only players whose day N has come count in day N, in numerator and denominator alike.
            var day1 = g.Where(t => t.Day + 1 <= today).ToList();
            var day7 = g.Where(t => t.Day + 7 <= today).ToList();
            var (players, day1Due, day1Active) = (g.Sum(t => t.Players), day1.Sum(t => t.Players), day1.Sum(t => t.Active[1]));
            var (day7Due, day7Active) = (day7.Sum(t => t.Players), day7.Sum(t => t.Active[7]));
            var (seconds, squares) = ((double)g.Sum(t => t.Seconds), g.Sum(t => t.SecondsSquared));
            var reached = g.Sum(t => t.ReachedLevel5);
            answer.Groups.Add(new AbGroupFigure
            {
                AbTestId = g.Key.Test,
                Group = g.Key.Group,
                Players = players,
                Day1Players = day1Due,
                Day1Returned = day1Active,
                Day1Retention = Rounded.Share(day1Active, day1Due),
                Day7Players = day7Due,
                Day7Returned = day7Active,
                Day7Retention = Rounded.Share(day7Active, day7Due),
                SessionSecondsPerPlayer = Rounded.Seconds(seconds / players),
                ReachedLevel5Players = reached,
                ReachedLevel5 = Rounded.Share((double)reached / players),
            });
            var revenue = g.SelectMany(t => t.Payers).GroupBy(p => p.Currency).OrderBy(c => c.Key, StringComparer.Ordinal)
                .Select(c => ("revenuePerPlayer", c.Key, new Sample(players, c.Sum(p => p.Micros / 1e6),
                    c.Sum(p => p.Micros / 1e6 * (p.Micros / 1e6)))));
            data.Add(new AbGroupData(g.Key.Test, g.Key.Group, players,
                [("day1Retention", day1Active, day1Due), ("day7Retention", day7Active, day7Due),
                    ("reachedLevel5", reached, players)],
                [("sessionSecondsPerPlayer", "", new Sample(players, seconds, squares)), .. revenue]));
        }

        answer.Metrics = AbComparer.Compare(data);
        return answer;
    }
}
