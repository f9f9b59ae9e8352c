using System.Diagnostics;

namespace Roadblock.Engine.Timing;

/// <summary>
/// How the runner spaces frames: left to the backend, paced to real time, or unpaced on a simulated clock.
/// A policy keeps no state of its own, so one instance serves any number of runs.
/// </summary>
public abstract class FramePacing
{
    private FramePacing()
    {
    }

    /// <summary>No wait and no clock move: the backend sets the rate (the window's target frame rate or vertical sync).</summary>
    public static FramePacing ByBackend { get; } = new Backend();

    /// <summary>Sleeps so that at most <paramref name="framesPerSecond"/> frames run per second of real time (for a person watching).</summary>
    public static FramePacing RealTime(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        return new Paced(framesPerSecond);
    }

    /// <summary>
    /// Calls <paramref name="advance"/> with <paramref name="frameLength"/> before each frame and never sleeps: frames
    /// run as fast as the machine allows on a clock such as <see cref="SimulatedClock.Advance"/>.
    /// </summary>
    public static FramePacing Simulated(Action<TimeSpan> advance, TimeSpan frameLength)
    {
        ArgumentNullException.ThrowIfNull(advance);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(frameLength, TimeSpan.Zero);
        return new Unpaced(advance, frameLength);
    }

    /// <summary>Marks the start of a run; the value comes back to every <see cref="BeforeFrame"/> of that run.</summary>
    internal virtual long Begin() => 0;

    /// <summary>Called before frame <paramref name="frame"/> (counted from 0) of a run.</summary>
    internal abstract void BeforeFrame(long frame, long begun);

    private sealed class Backend : FramePacing
    {
        internal override void BeforeFrame(long frame, long begun)
        {
        }
    }

    private sealed class Paced(int framesPerSecond) : FramePacing
    {
        internal override long Begin() => Stopwatch.GetTimestamp();

        internal override void BeforeFrame(long frame, long begun)
        {
            // Against the run's start rather than the last frame, so a slow frame is caught up, not carried.
            var wait = ((double)frame / framesPerSecond) - Stopwatch.GetElapsedTime(begun).TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    private sealed class Unpaced(Action<TimeSpan> advance, TimeSpan frameLength) : FramePacing
    {
        internal override void BeforeFrame(long frame, long begun) => advance(frameLength);
    }
}
