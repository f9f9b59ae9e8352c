namespace Roadblock.Engine.Timing;

/// <summary>
/// When a run stops: after a number of frames, after seconds on the engine's clock, or once a condition holds,
/// whichever comes first; and, unless told otherwise, after the frame that delivers quit.
/// </summary>
public readonly record struct RunLimits
{
    /// <summary>Frames to run at most; null for no frame limit.</summary>
    public long? Frames { get; init; }

    /// <summary>Seconds to run at most, on the engine's clock (<see cref="FrameTime.RealtimeSinceStartup"/>); null for no time limit.</summary>
    public double? Seconds { get; init; }

    /// <summary>Checked before each frame; the run stops once it returns true.</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Keeps running once quit has been delivered (the closing grace after quitting); false stops the run at quit.</summary>
    public bool ContinuePastQuit { get; init; }

    /// <summary>True when no further frame may run.</summary>
    internal bool IsReached(long framesRun, double secondsRun, bool quitDelivered) =>
        (quitDelivered && !ContinuePastQuit)
        || (Frames is { } frames && framesRun >= frames)
        || (Seconds is { } seconds && secondsRun >= seconds)
        || (StopWhen is { } stop && stop());
}
