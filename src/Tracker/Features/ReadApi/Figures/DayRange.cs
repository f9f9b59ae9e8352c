using System.Globalization;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A range of whole UTC days, from inclusive to exclusive, as day numbers since 1970-01-01.</summary>
public readonly record struct DayRange(long FromDay, long ToDay)
{
    /// <summary>The longest range a figure answers.</summary>
    public const int MaxDays = 400;

    /// <summary>The range when none is given: the last 30 days, today included.</summary>
    public const int DefaultDays = 30;

    private static readonly long EpochDayNumber = new DateOnly(1970, 1, 1).DayNumber;

    /// <summary>The first day a range may start on (1970-01-01): nothing the tracker stamps is older, and the figures
    /// that look at the days before a range still have dates there.</summary>
    public const long MinDay = 0;

    /// <summary>The last day a range may end before (9999-12-31): the day after the range must still be a date.</summary>
    public static readonly long MaxDay = DateOnly.MaxValue.DayNumber - EpochDayNumber;

    /// <summary>The first millisecond of the range.</summary>
    public long FromMs => FromDay * PlayerDays.DayMs;

    /// <summary>The first millisecond after the range.</summary>
    public long ToMs => ToDay * PlayerDays.DayMs;

    /// <summary>Number of days in the range.</summary>
    public long Length => ToDay - FromDay;

    /// <summary>The first day, as an ISO date.</summary>
    public string From => Iso(FromDay);

    /// <summary>The day after the last, as an ISO date.</summary>
    public string To => Iso(ToDay);

    /// <summary>The day number of a point in time.</summary>
    public static long DayOf(DateTimeOffset time) => PlayerDays.Day(time.ToUnixTimeMilliseconds());

    /// <summary>A day number as an ISO date (yyyy-MM-dd).</summary>
    public static string Iso(long day) =>
        DateOnly.FromDayNumber((int)(EpochDayNumber + day)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970 as an ISO UTC timestamp.</summary>
    public static string IsoTime(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads "from" and "to" (ISO dates, either may be left out); null with the reason when they are not a
    /// valid range.</summary>
    public static DayRange? Parse(string? from, string? to, long today, out string? error)
    {
        error = null;
        long? fromDay = null;
        long? toDay = null;
        if (!string.IsNullOrEmpty(from) && (fromDay = ParseDate(from)) is null)
        {
            error = "from must be a date (yyyy-MM-dd)";
            return null;
        }

        if (!string.IsNullOrEmpty(to) && (toDay = ParseDate(to)) is null)
        {
            error = "to must be a date (yyyy-MM-dd)";
            return null;
        }

        var end = toDay ?? (fromDay is { } f ? Math.Max(f + 1, Math.Min(f + DefaultDays, today + 1)) : today + 1);
        var start = fromDay ?? end - DefaultDays;
        if (start < MinDay || end > MaxDay)
        {
            error = "the range must lie between " + Iso(MinDay) + " and " + Iso(MaxDay);
            return null;
        }

        if (start >= end)
        {
            error = "from must be before to (to is the first day after the range)";
            return null;
        }

        if (end - start > MaxDays)
        {
            error = "the range may span at most " + MaxDays + " days";
            return null;
        }

        return new DayRange(start, end);
    }

    /// <summary>The day number of an ISO date (yyyy-MM-dd), or null when the text is not one.</summary>
    public static long? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.DayNumber - EpochDayNumber
            : null;
}
