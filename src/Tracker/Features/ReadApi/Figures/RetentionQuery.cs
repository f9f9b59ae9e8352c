namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Retention by install day: each cohort's size and its share active 1, 3, 7, 14 and 30 days later.</summary>
internal sealed class RetentionQuery(CohortTotals cohorts, TimeProvider time)
{
    /// <summary>The days after install that retention is given for.</summary>
    public static readonly int[] Offsets = [1, 3, 7, 14, 30];

    /// <summary>The cohorts that installed in the range, oldest first (days without installs are left out).</summary>
    public async Task<List<RetentionCohort>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var totals = await cohorts.GetAsync(gameId, range, segment, withReached: false, cancellationToken);
        return totals.GroupBy(t => t.Day).Where(g => g.Sum(t => t.Players) > 0).OrderBy(g => g.Key).Select(g =>
        {
            var day = g.Key;
            var players = g.Sum(t => t.Players);
            double? Share(int offset) =>
                day + offset > today ? null : Rounded.Share((double)g.Sum(t => t.Active[offset]) / players);
            var running = Offsets.Where(n => day + n == today).ToList();
            return new RetentionCohort
            {
                InstallDay = DayRange.Iso(day),
                Partial = day >= today || running.Count > 0,
                PartialDays = string.Join(" ", running),
                Players = players,
                Day1 = Share(1),
                Day3 = Share(3),
                Day7 = Share(7),
                Day14 = Share(14),
                Day30 = Share(30),
            };
        }).ToList();
    }
}
