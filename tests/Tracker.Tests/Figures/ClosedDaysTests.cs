using Microsoft.Extensions.Time.Testing;
using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>Closed days are computed once an hour; days that may still receive entries every time.</summary>
public sealed class ClosedDaysTests
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 10, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Closed_days_are_kept_the_last_two_are_read_again_and_a_kept_day_expires_after_an_hour()
    {
        var clock = new FakeTimeProvider(Noon);
        var days = new ClosedDays(clock);
        var today = DayRange.DayOf(Noon);
        var runs = new DayRuns();
        var asked = runs.Asked;
        var range = new DayRange(today - 5, today + 1);

        var first = await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute);
        var second = await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute);
        var otherSegment = await days.GetAsync("f", 1, Segment.All with { Lang = "German" }, 0, new DayRange(today - 5, today - 4), runs.Compute);
        clock.Advance(ClosedDays.Lifetime + TimeSpan.FromSeconds(1));
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => today - 5 + i), first.Keys.Order());
        Assert.Equal(first.OrderBy(d => d.Key), second.OrderBy(d => d.Key));
        Assert.Equal(
        [
            range,
            // Yesterday, the day before and today may still receive entries.
            new DayRange(today - 2, today + 1),
            new DayRange(today - 5, today - 4),
            range,
        ], asked);
        Assert.Single(otherSegment);
    }

    [Fact]
    public async Task With_a_mark_the_open_days_are_kept_until_the_mark_changes_and_closed_days_ignore_it()
    {
        var clock = new FakeTimeProvider(Noon);
        var days = new ClosedDays(clock);
        var today = DayRange.DayOf(Noon);
        var runs = new DayRuns();
        var asked = runs.Asked;
        var range = new DayRange(today - 5, today + 1);

        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute, new EntryMark(10, 3));
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute, new EntryMark(10, 3));
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute, new EntryMark(11, 4));
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute, new EntryMark(11, 5));
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute);
        await days.GetAsync("f", 1, Segment.All, 0, range, runs.Compute, new EntryMark(11, 5));

        Assert.Equal(
        [
            range,
            // A new entry, then one committed late below the newest: the open days are read again, the closed not.
            new DayRange(today - 2, today + 1),
            new DayRange(today - 2, today + 1),
            // Without a mark the open days are not trusted, and what is read then is not kept in place of what was
            // kept under the mark.
            new DayRange(today - 2, today + 1),
        ], asked);
    }

    /// <summary>A computation that answers each day with its own number and records the runs it was asked for.</summary>
    private sealed class DayRuns
    {
        public List<DayRange> Asked { get; } = [];

        public Task<Dictionary<long, long>> Compute(DayRange run)
        {
            Asked.Add(run);
            return Task.FromResult(Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, i => run.FromDay + i));
        }
    }
}
