namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One day's activity of some players, in parts that add up over days and over players: who was active by
/// the days since their previous active day, their session sums, how many reported each seconds total (for the exact
/// median) and how many installed that day.</summary>
internal sealed class ActivityPart
{
    /// <summary>The gap of a player active for the first time.</summary>
    public const int FirstActive = int.MaxValue;

    /// <summary>Players active on the day by days since their previous active day.</summary>
    public Dictionary<int, long> Gaps { get; } = [];

    /// <summary>Players that reported session entries, by the seconds they reported that day.</summary>
    public Dictionary<long, long> ReportedSeconds { get; } = [];

    /// <summary>Players active on the day.</summary>
    public long Players { get; private set; }

    /// <summary>Session entries of the day.</summary>
    public long Entries { get; private set; }

    /// <summary>Seconds of those entries.</summary>
    public long Seconds { get; private set; }

    /// <summary>Players first seen on the day.</summary>
    public long Installs { get; set; }

    /// <summary>Adds players active on the day with one gap and one seconds value.</summary>
    public void AddActive(int gap, bool reporting, long reportedSeconds, long players, long entries, long seconds)
    {
        Gaps[gap] = Gaps.GetValueOrDefault(gap) + players;
        if (reporting)
        {
            ReportedSeconds[reportedSeconds] = ReportedSeconds.GetValueOrDefault(reportedSeconds) + players;
        }

        Players += players;
        Entries += entries;
        Seconds += seconds;
    }

    /// <summary>Adds another part of the same day.</summary>
    public void Add(ActivityPart other)
    {
        foreach (var (gap, players) in other.Gaps)
        {
            Gaps[gap] = Gaps.GetValueOrDefault(gap) + players;
        }

        foreach (var (seconds, players) in other.ReportedSeconds)
        {
            ReportedSeconds[seconds] = ReportedSeconds.GetValueOrDefault(seconds) + players;
        }

        Players += other.Players;
        Entries += other.Entries;
        Seconds += other.Seconds;
        Installs += other.Installs;
    }

    /// <summary>Players of the day not active in the <paramref name="days"/> days before it: of a range starting that
    /// many days earlier, those seen for the first time on this day.</summary>
    public long NotActiveWithin(long days) => Gaps.Where(g => g.Key > days).Sum(g => g.Value);

    /// <summary>The median of the seconds reported that day, or null when none reported.</summary>
    public double? MedianSeconds() =>
        Median.OfCounts(ReportedSeconds.ToDictionary(s => (double)s.Key, s => s.Value));
}
