/*
 * Turns the daily activity parts of a game into range totals, engagement figures and one row per
 * day. A single activity read, over the span the engagement figures ask for, serves all of them,
 * while the daily loop visits only the requested range.
 */
namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Daily activity of a game, added up from the kept daily activity parts.</summary>
internal sealed class OverviewQuery(ActivityDays activityDays, EngagementQuery engagement, TimeProvider time)
{
    /// <summary>The overview of the game over the range.</summary>
    public async Task<Overview> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var activity = await activityDays.ReadAsync(gameId, engagement.Span(range), segment, cancellationToken);
        var today = DayRange.DayOf(time.GetUtcNow());
        // Distinct players are counted over the whole range at once, because adding up the days
        // would count a returning player repeatedly. The totals added in the loop have no such
        // overlap.
        var overview = new Overview
        {
            ActivePlayers = activity.Distinct(range),
            Engagement = engagement.Of(activity, range),
        };
        // ToDay is exclusive. Days without activity still get a row, and today or any later day is
        // marked partial.
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            var part = activity.Day(day);
            var row = new DailyFigure
            {
                Day = DayRange.Iso(day),
                Partial = day >= today,
                ActivePlayers = part.Players,
                NewPlayers = part.Installs,
                SessionEntries = part.Entries,
                SessionSeconds = part.Seconds,
                MedianSessionSeconds = part.MedianSeconds(),
            };
            overview.NewPlayers += row.NewPlayers;
            overview.SessionEntries += row.SessionEntries;
            overview.SessionSeconds += row.SessionSeconds;
            overview.Days.Add(row);
        }

        return overview;
    }
}
