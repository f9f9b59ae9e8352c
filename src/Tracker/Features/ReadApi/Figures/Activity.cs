namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The activity of the players of a segment on each day of a span, and the figures that add up from it.</summary>
internal sealed class Activity(IReadOnlyDictionary<long, ActivityPart> days)
{
    private static readonly ActivityPart Empty = new();

    /// <summary>The day's part; an empty one for a day outside the span or without activity.</summary>
    public ActivityPart Day(long day) => days.GetValueOrDefault(day) ?? Empty;

    /// <summary>Distinct players active on any day of the range: each counted on the first day of the range they
    /// were active, which is the day whose previous active day lies before the range.</summary>
    public long Distinct(DayRange range)
    {
        long players = 0;
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            players += Day(day).NotActiveWithin(day - range.FromDay);
        }

        return players;
    }

    /// <summary>Players first seen in the range.</summary>
    public long Installs(DayRange range)
    {
        long players = 0;
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            players += Day(day).Installs;
        }

        return players;
    }
}
