using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Log;

namespace Roadblock.EndToEnd.ClientHost;

/// <summary>
/// The GM client as the game runs it: a real engine on the system clock, a SQLite store file, HTTP to the tracker,
/// and the controller behaviour; frames are stepped by the caller.
/// </summary>
public sealed class RealClient : IDisposable
{
    private static readonly FramePacing Pacing = FramePacing.RealTime(100);
    private readonly SqliteKeyValueStore _store;

    /// <summary>Brings up an engine and the controller; the handshake starts on the first frame.</summary>
    public RealClient(string trackerUrl, int gameId, string secret, string storePath, Action<bool>? beforePause = null, Action<bool>? afterPause = null)
    {
        Log = new EngineLog(TimeProvider.System) { WriteToConsole = false };
        Log.MessageLogged += (level, text) =>
        {
            lock (Lines)
            {
                Lines.Add((level, text));
            }
        };
        _store = SqliteKeyValueStore.Open(storePath, Log);
        Host = new EngineHost(new EngineOptions
        {
            Clock = TimeProvider.System,
            Log = Log,
            Store = _store,
            Device = new DeviceInfo { Version = "1.3", ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork },
            Transport = Transport,
        });
        StudioEngine.Current = Host;
        KorLog.IsDebugModeOn = true;

        Host.CreateObject("Before").AddBehaviour(new PauseProbe { Paused = beforePause });
        Host.CreateObject("GM").AddBehaviour(new KorGmController
        {
            GameId = gameId,
            SecretKey = secret,
            TrackerUrl = trackerUrl,
            GameSettings = new GameSettings(),
        });
        Host.CreateObject("After").AddBehaviour(new PauseProbe { Paused = afterPause });
    }

    /// <summary>The engine.</summary>
    public EngineHost Host { get; }

    /// <summary>The client's store.</summary>
    public IKeyValueStore Store => _store;

    /// <summary>The engine's log.</summary>
    public EngineLog Log { get; }

    /// <summary>Every log line, for failure messages.</summary>
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>The HTTP transport with its offline switch.</summary>
    public SwitchableTransport Transport { get; } = new();

    /// <summary>Steps frames on the real clock (about 100 a second) until the condition holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        Host.Run(new RunLimits { StopWhen = condition, Seconds = limit.TotalSeconds, ContinuePastQuit = true }, Pacing);
        return condition();
    }

    /// <summary>Steps frames on the real clock for the given time.</summary>
    public void StepFor(TimeSpan time) => StepUntil(static () => false, time);

    /// <summary>Delivers an application pause (true) or resume (false) in the next frame.</summary>
    public void Pause(bool paused)
    {
        Host.Application.Pause(paused);
        Host.Step();
    }

    /// <summary>The last log lines, for failure messages.</summary>
    public string Tail(int count = 40)
    {
        lock (Lines)
        {
            return string.Join("\n", Lines.Skip(Math.Max(0, Lines.Count - count)).Select(l => l.Level + ": " + l.Text));
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Host.Web.WaitForInFlight(TimeSpan.FromSeconds(5));
        Host.Dispose();
        Transport.Dispose();
    }
}
