/*
 * Builds a complete engine for one test and makes it the studio's current one. The constructor
 * resets the static facades, wires clock, log, store, device and transport into a host, and
 * publishes that host; Dispose resets the facades again. Time moves only when a test calls Frame,
 * Frames or Run, which share one path: advance the clock, then step the host.
 */
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>
/// An engine on a manual clock with an in-memory store and a scripted tracker, installed as the studio's engine
/// with every facade reset; frames are stepped by the test.
/// </summary>
internal sealed class GmTestEngine : IDisposable
{
    public const string TrackerUrl = "https://tracker.test/api";

    public GmTestEngine(DateTimeOffset? start = null, IKeyValueStore? store = null, IFormPostTransport? transport = null)
    {
        StudioEngine.ResetAllForTests();
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Log = new EngineLog(Clock) { WriteToConsole = false };
        // Subscribed before the host is built, so lines logged during its construction are kept as
        // well.
        Log.MessageLogged += (level, text) => Lines.Add((level, text));
        Store = store ?? new MemoryKeyValueStore();
        // Reachability is read through a lambda at each query, so a test can go offline or online
        // in mid-run by setting the property.
        Device = new DeviceInfo
        {
            ReachabilityProvider = () => Reachability,
            Version = "1.3",
            DeviceModel = "Test Model",
            OperatingSystemText = "Test OS 1",
            SystemLanguage = "English",
            DeviceUniqueIdentifier = "device-1",
            UrlOpener = _ => true,
        };
        // A transport passed in takes the place of Transport; answers scripted on the property
        // then do not reach this host.
        Host = new EngineHost(new EngineOptions { Clock = Clock, Log = Log, Store = Store, Device = Device, Transport = transport ?? Transport });
        StudioEngine.Current = Host;
        KorLog.IsDebugModeOn = true;
    }

    public FakeTimeProvider Clock { get; }

    public EngineLog Log { get; }

    public IKeyValueStore Store { get; }

    public DeviceInfo Device { get; }

    public ScriptedTransport Transport { get; } = new();

    public EngineHost Host { get; }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public void Frame(double seconds = 0.02)
    {
        // The clock moves first, so that the step already sees the new time.
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step();
    }

    /// <summary>
    /// Run ends here with its count rounded up, less 1e-9 so that division noise adds no extra
    /// frame: 1 second at 0.02 gives 50 frames.
    /// </summary>
    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 0.02) => Frames((int)Math.Ceiling(seconds / frame - 1e-9), frame);

    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int CountLogged(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        StudioEngine.ResetAllForTests();
        Host.Dispose();
    }
}
