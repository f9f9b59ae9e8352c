using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests;

/// <summary>
/// An engine on a manual clock with an in-memory store, installed as the studio's engine with every facade reset;
/// frames are stepped by the test. Disposing resets the facades again.
/// </summary>
internal sealed class StudioTestEngine : IDisposable
{
    public StudioTestEngine(bool debugMode = true, string? dataDirectory = null)
    {
        StudioEngine.ResetAllForTests();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Log = new EngineLog(Clock) { WriteToConsole = false };
        Log.MessageLogged += (level, text) => Lines.Add((level, text));
        Device = new DeviceInfo { ReachabilityProvider = () => Reachability };
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            Log = Log,
            Store = new MemoryKeyValueStore(),
            Device = Device,
            DataDirectory = dataDirectory,
        });
        StudioEngine.Current = Host;
        KorLog.IsDebugModeOn = debugMode;
    }

    public FakeTimeProvider Clock { get; }

    public EngineLog Log { get; }

    public DeviceInfo Device { get; }

    public EngineHost Host { get; }

    /// <summary>What the platform answers when asked for its reachability.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.NotReachable;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.02)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step();
    }

    /// <summary>Runs <paramref name="count"/> frames of equal length.</summary>
    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>Texts logged on one channel.</summary>
    public List<string> TextsOn(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    public void Dispose()
    {
        StudioEngine.ResetAllForTests();
        Host.Dispose();
    }
}
