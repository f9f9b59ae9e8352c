namespace Roadblock.Studio.Utils;

/// <summary>Unix timestamps to UTC date-times.</summary>
public static class DateTimeExtensions
{
    private static readonly long MaxMilliseconds = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The epoch plus <paramref name="timestamp"/> seconds (UTC); the smallest date-time for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp > 0 ? DateTime.UnixEpoch.AddSeconds(timestamp) : DateTime.MinValue;

    /// <summary>The epoch plus <paramref name="timestamp"/> milliseconds (UTC); the smallest date-time for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
        {
            return DateTime.MinValue;
        }

        // Past the last representable moment the answer is that moment, not an exception.
        return timestamp > MaxMilliseconds
            ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)
            : DateTime.UnixEpoch.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);
    }
}
