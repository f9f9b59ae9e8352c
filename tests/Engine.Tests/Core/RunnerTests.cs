/*
 * Checks how the engine's run loop ends, paces itself and behaves on a clock moved by hand.
 * Engines are built on a simulated or fake clock, and the pacing object is given that same clock's
 * Advance method, so frames take no real time and results are exact. Tests count frames through
 * FrameUpdated and compare the clock's elapsed time with the frame length times that count.
 */
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Tests.Core;

public sealed class RunnerTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan QuarterSecond = TimeSpan.FromSeconds(0.25);

    /// <summary>
    /// In the row (10, 2.0, 6, 2) the limits would end the run after 10 frames, after 8
    /// quarter-second frames and after 6 updates. Quit asked in frame 2 and delivered in frame 3
    /// comes first, so 3 is expected.
    /// </summary>
    [Theory]
    [InlineData(5L, null, null, null, false, 5L)] // frames
    [InlineData(null, 1.0, null, null, false, 4L)] // one second of quarter-second frames on the engine's clock
    [InlineData(10L, 0.5, null, null, false, 2L)] // the seconds are reached first
    [InlineData(3L, 1.0, null, null, false, 3L)] // the frames are reached first
    [InlineData(null, null, 6, null, false, 6L)] // the condition, checked before each frame
    [InlineData(8L, 5.0, 6, null, false, 6L)]
    [InlineData(null, null, null, 2, false, 3L)] // quit asked in frame 2 is delivered in frame 3, the last one
    [InlineData(10L, 2.0, 6, 2, false, 3L)]
    [InlineData(10L, null, null, 0, false, 0L)] // quit delivered before the run: no frame at all
    [InlineData(3L, null, null, 0, true, 3L)] // the closing grace runs past quit
    [InlineData(null, 1.0, null, 0, true, 4L)]
    public void A_run_stops_at_the_first_limit_reached_and_after_the_frame_that_delivers_quit(
        long? frames, double? seconds, int? stopAfter, int? quitInFrame, bool continuePastQuit, long expected)
    {
        var clock = new SimulatedClock(Start);
        using var engine = EngineOn(clock);
        if (quitInFrame == 0)
        {
            engine.Application.Quit();
            // Delivers quit before the run begins. This step comes before the handler is attached
            // and the start time is taken, so it adds to neither count.
            engine.Step();
        }

        var updates = 0;
        engine.FrameUpdated += () =>
        {
            updates++;
            // Comparing with a null quitInFrame gives false, so rows without a quit do not ask for
            // one.
            if (updates == quitInFrame)
            {
                engine.Application.Quit();
            }
        };
        var began = clock.GetTimestamp();
        // With a null stopAfter the comparison updates >= null is false, so the condition does not
        // end the run and the same lambda serves all rows.
        var limits = new RunLimits { Frames = frames, Seconds = seconds, StopWhen = () => updates >= stopAfter, ContinuePastQuit = continuePastQuit };

        var ran = engine.Run(limits, FramePacing.Simulated(clock.Advance, QuarterSecond));

        Assert.Equal(expected, ran);
        Assert.Equal(expected, updates);
        // Expecting 3 frames means exactly 0.75 s on the clock, and 0 frames means it did not
        // move. Working in ticks avoids rounding.
        Assert.Equal(TimeSpan.FromTicks(QuarterSecond.Ticks * expected), clock.GetElapsedTime(began));
    }

    [Theory]
    [InlineData(false, 166_667L)] // about 1/60 s, on the engine's own clock
    [InlineData(false, 200_000L)]
    [InlineData(true, 166_667L)] // on a test's fake clock
    [InlineData(true, 2_500_000L)]
    public void Simulated_pacing_moves_the_clock_by_exactly_one_frame_length_before_each_frame(bool fakeClock, long frameTicks)
    {
        var frameLength = TimeSpan.FromTicks(frameTicks);
        var fake = new FakeTimeProvider(Start);
        var simulated = new SimulatedClock(Start);
        TimeProvider clock = fakeClock ? fake : simulated;
        // Must belong to the clock chosen above; advancing the other one would leave the engine's
        // time standing still.
        Action<TimeSpan> advance = fakeClock ? fake.Advance : simulated.Advance;
        using var engine = EngineOn(clock);
        var began = clock.GetTimestamp();
        var seen = new List<(TimeSpan Elapsed, float Delta)>();
        // Sampled inside the frame, so an advance made after the frame instead of before it would
        // show 0 elapsed in the first entry.
        engine.FrameUpdated += () => seen.Add((clock.GetElapsedTime(began), engine.Time.UnscaledDeltaTime));

        engine.Run(new RunLimits { Frames = 5 }, FramePacing.Simulated(advance, frameLength));

        var expected = Enumerable.Range(1, 5).Select(i => (TimeSpan.FromTicks(frameTicks * i), (float)frameLength.TotalSeconds));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_simulated_run_allocates_nothing_per_frame()
    {
        var clock = new SimulatedClock(Start);
        using var engine = EngineOn(clock);
        var pacing = FramePacing.Simulated(clock.Advance, TimeSpan.FromMilliseconds(20));
        // Sets all three limits so that each gets checked, while only the frame count can end the
        // run: 1,000 frames of 20 ms are 20 s, far below 3,600, and a count of requests does not
        // drop below zero.
        var limits = new RunLimits { Frames = 1_000, Seconds = 3_600, StopWhen = () => engine.Web.InFlightCount < 0 };
        for (var i = 0; i < 3; i++)
        {
            engine.Run(limits, pacing); // warm up: first calls and list capacities
        }

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // figure. Limits and pacing were created earlier and are reused, which keeps their own
        // allocation out of it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ran = engine.Run(limits, pacing);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1_000, ran);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_simulated_clock_moves_only_forward_and_only_when_told()
    {
        var clock = new SimulatedClock(Start);
        var began = clock.GetTimestamp();

        clock.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(TimeSpan.FromSeconds(1.5), clock.GetElapsedTime(began));
        Assert.Equal(Start.AddSeconds(1.5), clock.GetUtcNow());
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromTicks(-1)));
        // Repeats the earlier check to show that the rejected step back left the time unchanged.
        Assert.Equal(TimeSpan.FromSeconds(1.5), clock.GetElapsedTime(began));
    }

    /// <summary>
    /// Gives the engine and its log the same clock, and keeps log output off the console. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static EngineHost EngineOn(TimeProvider clock) =>
        new(new EngineOptions { Clock = clock, Log = new EngineLog(clock) { WriteToConsole = false } });
}
