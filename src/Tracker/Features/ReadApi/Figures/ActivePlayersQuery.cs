namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Players active per day and distinct over a range, from the kept daily activity.</summary>
internal sealed class ActivePlayersQuery(ActivityDays activityDays)
{
    /// <summary>Active players per day of the range (days without any left out).</summary>
    public async Task<Dictionary<long, long>> DailyAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        Daily(await activityDays.ReadAsync(gameId, range, segment, cancellationToken), range);

    /// <summary>Distinct players active on any day of the range.</summary>
    public async Task<long> DistinctAsync(int gameId, DayRange range, Segment segment, CancellationToken cancellationToken) =>
        (await activityDays.ReadAsync(gameId, range, segment, cancellationToken)).Distinct(range);

    /// <summary>Active players per day of the range (days without any left out), from activity over it.</summary>
    public static Dictionary<long, long> Daily(Activity activity, DayRange range)
    {
        var days = new Dictionary<long, long>();
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            if (activity.Day(day).Players is var players and > 0)
            {
                days[day] = players;
            }
        }

        return days;
    }
}
