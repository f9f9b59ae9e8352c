using Roadblock.Engine.Storage;
using Roadblock.Studio.Gm.Utils;

namespace Roadblock.Studio.Gm.Sessions;

/// <summary>
/// The time in the foreground: a stopwatch on the engine clock, and the whole seconds taken from it and stored until
/// they are packed into a report, so a killed process loses none of them.
/// </summary>
internal sealed class SessionClock
{
    private const string DurationKey = "gmSessionDuration";

    private readonly GmStopwatch _stopwatch = new();

    /// <summary>True while the stopwatch runs.</summary>
    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>Stored session seconds not yet packed into a report.</summary>
    public int Duration
    {
        get => Store.GetInt(DurationKey, 0);
        set => Store.SetInt(DurationKey, value);
    }

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    /// <summary>Starts the stopwatch, time adding to what it counted.</summary>
    public void Start() => _stopwatch.Start();

    /// <summary>Starts the stopwatch from zero.</summary>
    public void Restart() => _stopwatch.Restart();

    /// <summary>Stops the stopwatch and answers the whole seconds it counted (halves to even).</summary>
    public int Stop()
    {
        _stopwatch.Stop();
        return (int)Math.Round(_stopwatch.Elapsed.TotalSeconds, MidpointRounding.ToEven);
    }
}
