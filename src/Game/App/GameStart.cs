using System.Globalization;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Engine.Web;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Log;
using Roadblock.Tracker;
using Roadblock.Tracker.Cli;

namespace Roadblock.Game.App;

/// <summary>
/// The part of the game's start that runs on a worker while the window opens: the settings, the tracker to report to
/// (the embedded one on a port chosen at once, so the client's address is known before it is up; with a window it
/// starts only once <see cref="BeginTracker"/> is called after the first frame, and posts wait for it meanwhile), and
/// the engine with its log file and store. Disposing it stops the embedded tracker.
/// </summary>
internal sealed class GameStart : IAsyncDisposable
{
    private const string TrackerUrlVariable = "ROADBLOCK_TRACKER_URL";
    private const string GameIdVariable = "ROADBLOCK_GAME_ID";
    private const string SecretKeyFileVariable = "ROADBLOCK_SECRET_KEY_FILE";

    private readonly List<string> _warnings = [];
    private readonly Task<Prepared> _preparing;
    private DeferredStart<TrackerHandle>? _embedded;
    private bool _engineTaken;

    private GameStart(LaunchOptions options, string dataDirectory, DeviceInfo device, CancellationToken cancellationToken)
    {
        _preparing = Task.Run(() => PrepareAsync(options, dataDirectory, device, cancellationToken));
    }

    /// <summary>Starts preparing on a worker.</summary>
    public static GameStart Begin(LaunchOptions options, string dataDirectory, DeviceInfo device, CancellationToken cancellationToken) =>
        new(options, dataDirectory, device, cancellationToken);

    /// <summary>Waits for the engine, its scenes registered and the loader scene's load begun; a failure to prepare is raised here.</summary>
    public EngineHost Finish()
    {
        var prepared = _preparing.GetAwaiter().GetResult();
        _engineTaken = true;
        return prepared.Engine;
    }

    /// <summary>A failed start of the embedded tracker stops the game at the next frame, with the start's own error.</summary>
    public void WatchTracker(EngineHost engine)
    {
        void OnFrame()
        {
            if (_embedded is { Running.IsCompleted: false })
            {
                return;
            }

            engine.FrameUpdated -= OnFrame;
            WaitForTracker();
        }

        engine.FrameUpdated += OnFrame;
    }

    /// <summary>Begins the embedded tracker's start, if there is one and it has not begun.</summary>
    public void BeginTracker() => _embedded?.Begin();

    /// <summary>
    /// Waits until the embedded tracker is up, beginning its start if need be (at once when there is none); a failed
    /// start is raised here. A start called off is not: the tracker's host calls its own start off at a termination
    /// signal, and the game is then closing; its posts get no answer and stay stored for the next run.
    /// </summary>
    public void WaitForTracker()
    {
        BeginTracker();
        if (_embedded is not { } embedded)
        {
            return;
        }

        ((Task)embedded.Running).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        if (!embedded.Running.IsCanceled)
        {
            embedded.Running.GetAwaiter().GetResult();
        }
    }

    /// <summary>Stops the embedded tracker, and closes an engine that was never taken.</summary>
    public async ValueTask DisposeAsync()
    {
        await ((Task)_preparing).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_preparing.IsCompletedSuccessfully)
        {
            if (!_engineTaken)
            {
                _preparing.Result.Engine.Dispose();
            }

            _preparing.Result.Transport?.Dispose();
        }

        if (_embedded is { } embedded)
        {
            await embedded.StopAsync();
        }
    }

    private async Task<Prepared> PrepareAsync(LaunchOptions options, string dataDirectory, DeviceInfo device, CancellationToken cancellationToken)
    {
        var settings = GameSettingsFile.LoadOrCreate(dataDirectory);
        var secret = ReadSecret(options, settings);
        var gameId = options.GameId ?? EnvironmentGameId() ?? settings.GameId;
        var trackerUrl = await CheckedTrackerUrlAsync(options, cancellationToken);

        // The log opens first, so the embedded tracker's lines join it from its first one.
        var log = new EngineLog { MinimumLevel = options.LogLevel };
        log.OpenFile(Path.Combine(dataDirectory, "logs", "roadblock.log"));
        StartingTrackerTransport? transport = null;
        if (string.IsNullOrWhiteSpace(trackerUrl))
        {
            var port = EmbeddedTracker.FreeLoopbackPort();
            trackerUrl = EmbeddedTracker.ClientUrl(port);
            var trackerSettings = new GameSettingsFile { GameId = gameId, SecretKey = secret, AdminToken = settings.AdminToken };

            // Not cancelled by Ctrl+C: the start is short, and the game then closes through its usual last frame.
            _embedded = new DeferredStart<TrackerHandle>(
                () => StartEmbeddedAsync(dataDirectory, trackerSettings, port, log), tracker => tracker.StopAsync(CancellationToken.None));
            transport = new StartingTrackerTransport(new HttpFormPostTransport(), _embedded.Running);

            // Without a window nothing else competes with it; with one, it waits for the first frame.
            if (options.Headless)
            {
                _embedded.Begin();
            }
        }

        var configuration = new GameConfiguration { GameId = gameId, SecretKey = secret, TrackerUrl = trackerUrl, Seed = options.Seed };
        var engine = CreateEngine(dataDirectory, options, device, transport, log);

        // Logged here, so the log's first line costs the window's thread nothing.
        engine.Log.Info($"Roadblock starting; data in {dataDirectory}; tracker {trackerUrl}");
        foreach (var warning in _warnings)
        {
            engine.Log.Warning(warning);
        }

        // The scenes are only described here; the loader scene is built in the first frame, on the window's thread.
        StudioEngine.Current = engine;
        GameSetup.RegisterScenes(engine, configuration);
        engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
        engine.Scenes.LoadScene(GameScenes.LoaderName);
        return new Prepared(engine, transport);
    }

    private static EngineHost CreateEngine(string dataDirectory, LaunchOptions options, DeviceInfo device, IFormPostTransport? transport, EngineLog log)
    {
        var store = SqliteKeyValueStore.Open(Path.Combine(dataDirectory, "store.db"), log);
        var clock = options.Fast ? new SimulatedClock(DateTimeOffset.UtcNow) : null;
        var engine = new EngineHost(new EngineOptions { Clock = clock, Log = log, Store = store, Device = device, DataDirectory = dataDirectory, Transport = transport });
        KorLog.IsDebugModeOn = options.Verbose;
        return engine;
    }

    private static async Task<TrackerHandle> StartEmbeddedAsync(string dataDirectory, GameSettingsFile settings, int port, EngineLog log)
    {
        var tracker = await EmbeddedTracker.StartAsync(dataDirectory, settings, CancellationToken.None, EmbeddedTracker.LoopbackUrls(port), log);
        log.Info($"Tracker running in this process: client URL {tracker.TrackerUrl}");
        log.Info($"Read API: {new Uri(tracker.ServerAddress, "admin/games/" + settings.GameId + "/funnel")} (Authorization: Bearer <adminToken from {Path.Combine(dataDirectory, GameSettingsFile.FileName)}>)");
        log.Info($"Dashboard: {tracker.DashboardAddress} (the game's \"dashboard\" command prints a sign-in link)");
        return tracker;
    }

    /// <summary>The tracker address given on the command line or in the environment, checked; null for the embedded tracker.</summary>
    private async Task<string?> CheckedTrackerUrlAsync(LaunchOptions options, CancellationToken cancellationToken)
    {
        var trackerUrl = options.TrackerUrl ?? Environment.GetEnvironmentVariable(TrackerUrlVariable);
        if (string.IsNullOrWhiteSpace(trackerUrl))
        {
            return null;
        }

        var source = options.TrackerUrl is null ? TrackerUrlVariable : "--tracker-url";
        if (TrackerUrlCheck.Check(trackerUrl, source) is { } unusable)
        {
            _warnings.Add(unusable);
        }
        else if (await TrackerUrlCheck.ReachabilityWarningAsync(trackerUrl, cancellationToken) is { } unreachable)
        {
            _warnings.Add(unreachable);
        }

        return trackerUrl;
    }

    private string ReadSecret(LaunchOptions options, GameSettingsFile settings)
    {
        var file = options.SecretKeyFile ?? Environment.GetEnvironmentVariable(SecretKeyFileVariable);
        if (string.IsNullOrWhiteSpace(file))
        {
            return settings.SecretKey;
        }

        return SecretKeyFile.Read(file, options.SecretKeyFile is null ? SecretKeyFileVariable : "--secret-key-file", _warnings);
    }

    private static int? EnvironmentGameId()
    {
        var text = Environment.GetEnvironmentVariable(GameIdVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 1
            ? value
            : throw new UsageException(CommandLineUsage.WholeNumberError<int>(GameIdVariable, 1, text));
    }

    private sealed record Prepared(EngineHost Engine, StartingTrackerTransport? Transport);
}
