/*
 * Pins the two overloads of FromUnixTimestamp, where the argument's type alone selects the unit:
 * int is read as seconds and long as milliseconds. Zero and negative values give DateTime.MinValue
 * with an unspecified kind, while positive ones give a UTC time.
 */
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests.Utils;

public class DateTimeExtensionsTests
{
    /// <summary>
    /// The unit matters: 1_700_000_000 is a moment in November 2023 here, but passed as a long it
    /// would fall on 20 January 1970.
    /// </summary>
    public static TheoryData<int, DateTime> SecondCases => new()
    {
        { 0, DateTime.MinValue },
        { -1, DateTime.MinValue },
        { int.MinValue, DateTime.MinValue },
        { 1, new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc) },
        { 1_700_000_000, new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc) },
        { int.MaxValue, new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc) },
    };

    /// <summary>
    /// 253_402_300_799_999 is the last whole millisecond of the year 9999. One more no longer fits
    /// a DateTime, so the result stays at the maximum, marked as UTC.
    /// </summary>
    public static TheoryData<long, DateTime> MillisecondCases => new()
    {
        { 0L, DateTime.MinValue },
        { -1L, DateTime.MinValue },
        { long.MinValue, DateTime.MinValue },
        { 1L, new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc) },
        { 1_700_000_000_123L, new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc) },
        { 253_402_300_799_999L, new DateTime(9999, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc) },
        // Past the last representable moment: that moment, not an exception.
        { 253_402_300_800_000L, DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) },
        { long.MaxValue, DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(SecondCases))]
    public void The_32_bit_form_counts_seconds(int timestamp, DateTime expected)
    {
        var actual = DateTimeExtensions.FromUnixTimestamp(timestamp);
        Assert.Equal(expected, actual);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(expected.Kind, actual.Kind);
    }

    [Theory]
    [MemberData(nameof(MillisecondCases))]
    public void The_64_bit_form_counts_milliseconds(long timestamp, DateTime expected)
    {
        var actual = DateTimeExtensions.FromUnixTimestamp(timestamp);
        Assert.Equal(expected, actual);
        Assert.Equal(expected.Kind, actual.Kind);
    }
}
