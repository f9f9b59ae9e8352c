namespace Roadblock.Studio.Gm.Utils;

/// <summary>A stopwatch on the engine's clock, so that a manual clock in tests moves it too. Created stopped at zero.</summary>
internal sealed class GmStopwatch
{
    private TimeSpan _accumulated;
    private long _startedAt;

    /// <summary>True while it runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Time counted since the last reset.</summary>
    public TimeSpan Elapsed => IsRunning ? _accumulated + Clock.GetElapsedTime(_startedAt) : _accumulated;

    private static TimeProvider Clock => StudioEngine.Current.Time.Clock;

    /// <summary>Starts counting; nothing when it runs already.</summary>
    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        _startedAt = Clock.GetTimestamp();
        IsRunning = true;
    }

    /// <summary>Stops counting and keeps the time counted; nothing when stopped.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _accumulated += Clock.GetElapsedTime(_startedAt);
        IsRunning = false;
    }

    /// <summary>Stops and sets the counted time to zero.</summary>
    public void Reset()
    {
        _accumulated = TimeSpan.Zero;
        IsRunning = false;
    }

    /// <summary>Sets the counted time to zero and starts.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }
}
