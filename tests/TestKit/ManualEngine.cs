using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Engine.Web;
using Roadblock.Studio;
using Roadblock.Studio.Log;

namespace Roadblock.TestKit;

/// <summary>An engine on a manual clock whose frames are stepped by the test, with its log lines captured.</summary>
public sealed class ManualEngine : IDisposable
{
    private readonly bool _installed;
    private readonly IFormPostTransport _transport;
    private NetworkReachability _reachability;
    private FramePacing? _pacing;
    private double _pacingSeconds;

    /// <summary>Builds the engine from <paramref name="options"/> (a bare engine when null).</summary>
    public ManualEngine(ManualEngineOptions? options = null)
    {
        options ??= ManualEngineOptions.Engine;
        _installed = options.InstallAsStudioEngine;
        if (_installed)
        {
            StudioEngine.ResetAllForTests();
        }

        Clock = new FakeTimeProvider(options.Start);
        var log = new EngineLog(Clock) { WriteToConsole = false };
        log.MessageLogged += (level, text) => Lines.Add((level, text));
        Store = options.Store ?? new MemoryKeyValueStore();
        Device = options.Device ?? new DeviceInfo();
        if (options.Reachability is { } reachability)
        {
            Reachability = reachability;
        }

        _transport = options.Transport ?? new ScriptedTransport();
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            Log = log,
            Store = Store,
            Device = Device,
            Transport = _transport,
            DataDirectory = options.DataDirectory,
        });
        if (_installed)
        {
            StudioEngine.Current = Host;
            KorLog.IsDebugModeOn = options.DebugMode;
        }
    }

    /// <summary>The manual clock every frame advances.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>The engine's key-value store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The engine's device information.</summary>
    public DeviceInfo Device { get; }

    /// <summary>The scripted tracker posts go to; fails when the engine was given another kind of transport.</summary>
    public ScriptedTransport Transport =>
        _transport as ScriptedTransport ?? throw new InvalidOperationException("This engine posts through " + _transport.GetType().Name + ".");

    /// <summary>The engine.</summary>
    public EngineHost Host { get; }

    /// <summary>What the device answers when asked for its reachability; setting it replaces the device's own answer.</summary>
    public NetworkReachability Reachability
    {
        get => Device.InternetReachability;
        set
        {
            _reachability = value;
            Device.ReachabilityProvider = () => _reachability;
        }
    }

    /// <summary>Every log line so far, with its level.</summary>
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.02) => Frames(1, seconds);

    /// <summary>Runs <paramref name="count"/> frames of equal length through the engine's runner; quit does not stop them.</summary>
    public void Frames(int count, double seconds = 0.02) =>
        Host.Run(new RunLimits { Frames = count, ContinuePastQuit = true }, PacingFor(seconds));

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 0.02) => Frames((int)Math.Ceiling((seconds / frame) - 1e-9), frame);

    /// <summary>Texts logged on one level.</summary>
    public List<string> TextsOn(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    /// <summary>True when some line contains <paramref name="fragment"/>.</summary>
    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>How many lines contain <paramref name="fragment"/>.</summary>
    public int CountLogged(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Disposes the engine; an installed engine resets the studio facades first.</summary>
    public void Dispose()
    {
        if (_installed)
        {
            StudioEngine.ResetAllForTests();
        }

        Host.Dispose();
    }

    // Kept per frame length, so stepping frames allocates nothing in steady state.
    private FramePacing PacingFor(double seconds)
    {
        if (_pacing is null || _pacingSeconds != seconds)
        {
            _pacing = FramePacing.Simulated(Clock.Advance, TimeSpan.FromSeconds(seconds));
            _pacingSeconds = seconds;
        }

        return _pacing;
    }
}
