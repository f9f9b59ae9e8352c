/*
 * Builds the ad figures of a range from two reads: impressions already added up per day, network
 * and format, and active players per day. RunAsync regroups those rows in memory three ways, by
 * day, by network and by format, so every total comes from the same rows. Ecpm is shared by the
 * range, its days and the breakdown.
 */
namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Ad impressions and revenue per day, network and format, with impressions per active player and eCPM.</summary>
internal sealed class AdsQuery(AdImpressionReader impressions, ActivePlayersQuery active, TimeProvider time)
{
    /// <summary>The ads of the range.</summary>
    public async Task<AdFigures> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        // Both reads are started before either is awaited, so they overlap; the Result reads below
        // don't block because WhenAll has finished.
        var readTask = impressions.ReadAsync(gameId, range, segment, cancellationToken);
        var activeTask = active.DailyAsync(gameId, range, segment, cancellationToken);
        await Task.WhenAll(readTask, activeTask);
        var today = DayRange.DayOf(time.GetUtcNow());
        var all = readTask.Result;
        var byDay = all.GroupBy(i => i.Day).ToDictionary(g => g.Key, g => (Count: g.Sum(i => i.Count), Revenue: g.Sum(i => i.Revenue)));
        var figures = new AdFigures
        {
            Impressions = all.Sum(i => i.Count),
            Revenue = Rounded.Money(all.Sum(i => i.Revenue)),
        };
        figures.Ecpm = Ecpm(figures.Revenue, figures.Impressions);
        // Walks the range rather than the rows, so a day without impressions still gets an entry:
        // the missing tuple defaults to a count and revenue of 0, and its eCPM is null.
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            var (count, revenue) = byDay.GetValueOrDefault(day);
            var players = activeTask.Result.GetValueOrDefault(day);
            figures.Days.Add(new AdDay
            {
                Day = DayRange.Iso(day),
                Partial = day >= today,
                Impressions = count,
                Revenue = Rounded.Money(revenue),
                ActivePlayers = players,
                ImpressionsPerActivePlayer = players == 0 ? null : Rounded.Ratio((double)count / players),
                Ecpm = Ecpm(revenue, count),
            });
        }

        // Each impression counts once under its network and again under its format, so adding up
        // the whole breakdown gives twice the range's impressions. Ties sort by ordinal name to
        // keep the order stable.
        foreach (var (dimension, key) in new (string, Func<AdImpression, string>)[] { ("network", i => i.Network), ("format", i => i.Format) })
        {
            figures.Breakdown.AddRange(all.GroupBy(key).Select(g => new AdBreakdown
            {
                Dimension = dimension,
                Value = g.Key,
                Impressions = g.Sum(i => i.Count),
                Revenue = Rounded.Money(g.Sum(i => i.Revenue)),
                Ecpm = Ecpm(g.Sum(i => i.Revenue), g.Sum(i => i.Count)),
            }).OrderByDescending(b => b.Impressions).ThenBy(b => b.Value, StringComparer.Ordinal));
        }

        return figures;
    }

    /// <summary>Revenue per thousand impressions, to a hundredth of a cent.</summary>
    public static double? Ecpm(double revenue, long impressions) =>
        impressions == 0 ? null : Math.Round(revenue * 1000 / impressions, 4, MidpointRounding.AwayFromZero);
}
