namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>DAU, WAU, MAU and stickiness of a range and of the range before it, from the kept daily activity.</summary>
internal sealed class EngagementQuery(ActivityDays activityDays, TimeProvider time)
{
    private const int Week = 7;
    private const int Month = 30;

    /// <summary>The engagement of the range and of the one before it.</summary>
    public async Task<Engagement> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        Of(await activityDays.ReadAsync(gameId, Span(range), segment, cancellationToken), range);

    /// <summary>The days the engagement of the range reads: the range, the one before it, and a month before each
    /// of the days the figures are taken on.</summary>
    public DayRange Span(DayRange range)
    {
        var (asOf, before) = Days(range);
        return new DayRange(Math.Min(range.FromDay - range.Length, before - Month + 1), Math.Max(range.ToDay, asOf + 1));
    }

    /// <summary>The engagement of the range from activity over at least its <see cref="Span"/>.</summary>
    public Engagement Of(Activity activity, DayRange range)
    {
        var (asOf, before) = Days(range);
        var previous = new DayRange(range.FromDay - range.Length, range.FromDay);
        long Wau(long day) => activity.Distinct(new DayRange(day - Week + 1, day + 1));
        long Mau(long day) => activity.Distinct(new DayRange(day - Month + 1, day + 1));
        double? Sticky(long day, long mau) => mau == 0 ? null
            : Rounded.Share(Enumerable.Range(0, Month).Average(i => (double)activity.Day(day - i).Players) / mau);
        var (mau, previousMau) = (Mau(asOf), Mau(before));
        return new Engagement
        {
            AsOf = DayRange.Iso(asOf),
            PreviousAsOf = DayRange.Iso(before),
            Dau = activity.Day(asOf).Players,
            Wau = Wau(asOf),
            Mau = mau,
            Stickiness = Sticky(asOf, mau),
            PreviousDau = activity.Day(before).Players,
            PreviousWau = Wau(before),
            PreviousMau = previousMau,
            PreviousStickiness = Sticky(before, previousMau),
            PreviousActivePlayers = activity.Distinct(previous),
            PreviousNewPlayers = activity.Installs(previous),
        };
    }

    // The day the figures are taken on (the range's last full day) and the one a range length before it.
    private (long AsOf, long Before) Days(DayRange range)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var asOf = Math.Max(range.FromDay, Math.Min(range.ToDay - 1, today - 1));
        return (asOf, asOf - range.Length);
    }
}
