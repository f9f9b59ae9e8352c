namespace Roadblock.Engine.Timing;

/// <summary>Frame and fixed-step time, advanced once per frame from one <see cref="TimeProvider"/>.</summary>
public sealed class FrameTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private long _lastTimestamp;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    internal FrameTime(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
        _lastTimestamp = _startTimestamp;
    }

    /// <summary>The clock every stopwatch of the system follows.</summary>
    public TimeProvider Clock => _clock;

    /// <summary>Scaled duration of this frame in seconds (the fixed-step length during fixed steps).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : ScaledDeltaTime;

    /// <summary>Scaled duration of this frame in seconds, whatever the phase.</summary>
    public float ScaledDeltaTime { get; private set; }

    /// <summary>Real duration of this frame in seconds, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, the sum of scaled frame durations.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start-up as the sum of (capped) frame durations.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up straight from the clock; not capped and not frame-bound.</summary>
    public double RealtimeSinceStartup => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Number of frames begun since start-up.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Speed of scaled time; 0 freezes it, 1 is real speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one fixed step in seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : _fixedDeltaTime;
    }

    /// <summary>Cap on one frame's real duration so a stall does not replay seconds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Begins a frame: measures the real duration since the last one and scales it.</summary>
    internal void Advance()
    {
        var now = _clock.GetTimestamp();
        var real = (float)_clock.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        _lastTimestamp = now;
        if (real < 0f)
        {
            real = 0f;
        }
        else if (real > MaximumDeltaTime)
        {
            real = MaximumDeltaTime;
        }

        UnscaledDeltaTime = real;
        ScaledDeltaTime = real * _timeScale;
        UnscaledTime += real;
        Time += ScaledDeltaTime;
        FrameCount++;
    }
}
