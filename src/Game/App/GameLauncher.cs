using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Roadblock.Engine;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Game.Autoplay;
using Roadblock.Game.Levels;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Log;
using Roadblock.Tracker;
using Roadblock.Tracker.Cli;

namespace Roadblock.Game.App;

/// <summary>Puts the game together from the launch options and runs it in a window or headless.</summary>
public static class GameLauncher
{
    /// <summary>Seconds that posts still in flight get to finish at shutdown.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    private const string TrackerUrlVariable = "ROADBLOCK_TRACKER_URL";
    private const string GameIdVariable = "ROADBLOCK_GAME_ID";
    private const string SecretKeyFileVariable = "ROADBLOCK_SECRET_KEY_FILE";

    // Headless frames, and the frames of the closing grace, follow real time at the window's usual rate.
    private static readonly FramePacing HeadlessPacing = FramePacing.RealTime(60);

    // The frame length of --fast runs on the simulated clock.
    private static readonly TimeSpan FastFrame = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static async Task<int> RunAsync(LaunchOptions options, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            throw new UsageException("--screenshot needs a window: it cannot be combined with --headless or --fast.");
        }

        if (!options.Headless && DisplayCheck.WhyNoWindow() is { } noWindow)
        {
            throw new UsageException(noWindow);
        }

        var warnings = new List<string>();
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        using var instance = InstanceLock.Acquire(dataDirectory);
        var settings = GameSettingsFile.LoadOrCreate(dataDirectory);
        var secret = ReadSecret(options, settings, warnings);
        var gameId = options.GameId ?? EnvironmentGameId() ?? settings.GameId;
        var trackerUrl = await CheckedTrackerUrlAsync(options, warnings, cancellationToken);

        // The embedded tracker starts beside the engine and the window, on a port chosen now so the client's address is
        // known at once; the first frame, where the client starts, waits for whatever of its start is left.
        Task<TrackerHandle>? embedded = null;
        if (string.IsNullOrWhiteSpace(trackerUrl))
        {
            var port = EmbeddedTracker.FreeLoopbackPort();
            trackerUrl = EmbeddedTracker.ClientUrl(port);
            var trackerSettings = new GameSettingsFile { GameId = gameId, SecretKey = secret, AdminToken = settings.AdminToken };

            // Not cancelled by Ctrl+C: the start is short, and the game then closes through its usual last frame.
            embedded = Task.Run(() => StartEmbeddedAsync(dataDirectory, trackerSettings, port, output));
        }

        try
        {
            // The game runs off the entry thread, as it did behind the awaited tracker start: a SIGTERM while it runs on
            // that thread ended the process before the game could close.
            await Task.Yield();
            using var engine = CreateEngine(dataDirectory, options);
            engine.Log.Info($"Roadblock starting; data in {dataDirectory}; tracker {trackerUrl}");
            foreach (var warning in warnings)
            {
                engine.Log.Warning(warning);
            }

            RunGame(engine, options, new GameConfiguration { GameId = gameId, SecretKey = secret, TrackerUrl = trackerUrl!, Seed = options.Seed },
                () => embedded?.GetAwaiter().GetResult());
            return 0;
        }
        finally
        {
            if (embedded is not null)
            {
                await StopEmbeddedAsync(embedded);
            }
        }
    }

    private static async Task<TrackerHandle> StartEmbeddedAsync(string dataDirectory, GameSettingsFile settings, int port, TextWriter output)
    {
        var tracker = await EmbeddedTracker.StartAsync(dataDirectory, settings, CancellationToken.None, EmbeddedTracker.LoopbackUrls(port));
        await output.WriteLineAsync($"Tracker running in this process: client URL {tracker.TrackerUrl}");
        await output.WriteLineAsync($"Read API: {new Uri(tracker.ServerAddress, "admin/games/" + settings.GameId + "/funnel")} (Authorization: Bearer <adminToken from {Path.Combine(dataDirectory, GameSettingsFile.FileName)}>)");
        await output.WriteLineAsync(DashboardCommand.DashboardLine(tracker.ServerAddress, dataDirectory));
        return tracker;
    }

    /// <summary>Stops the embedded tracker; a start that failed has already been raised where the first frame waited for it.</summary>
    private static async Task StopEmbeddedAsync(Task<TrackerHandle> starting)
    {
        TrackerHandle tracker;
        try
        {
            tracker = await starting;
        }
        catch (Exception) when (starting.IsFaulted || starting.IsCanceled)
        {
            return;
        }

        await tracker.StopAsync(CancellationToken.None);
    }

    private static EngineHost CreateEngine(string dataDirectory, LaunchOptions options)
    {
        var log = new EngineLog { MinimumLevel = options.LogLevel };
        log.OpenFile(Path.Combine(dataDirectory, "logs", "roadblock.log"));
        var device = new DeviceInfo { DeviceUniqueIdentifier = DataDirectory.InstallationId(dataDirectory) };
        var store = SqliteKeyValueStore.Open(Path.Combine(dataDirectory, "store.db"), log);
        var clock = options.Fast ? new SimulatedClock(DateTimeOffset.UtcNow) : null;
        var engine = new EngineHost(new EngineOptions { Clock = clock, Log = log, Store = store, Device = device, DataDirectory = dataDirectory });
        KorLog.IsDebugModeOn = options.Verbose;
        return engine;
    }

    private static void RunGame(EngineHost engine, LaunchOptions options, GameConfiguration configuration, Action beforeFirstFrame)
    {
        StudioEngine.Current = engine;
        GameSetup.RegisterScenes(engine, configuration);
        engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
        engine.Scenes.LoadScene(Game.GameScenes.LoaderName);
        AutoPlayer? player = null;
        if (options.Autoplay is { } levels)
        {
            player = new AutoPlayer(engine, levels, options.Seed is { } seed ? new Random(GameSeeds.ForPlayer(seed)) : new Random());
            player.LevelEnded += (won, turns) => engine.Log.Info($"Autoplay: level {GameManager.instance?.lastLevel} {(won ? "won" : "lost")} in {turns} turns.");
            player.Attach();
        }

        if (options.Headless)
        {
            RunHeadless(engine, options.Frames, beforeFirstFrame);
        }
        else
        {
            RunWindow(engine, options, beforeFirstFrame);
        }

        if (player is not null)
        {
            player.Detach();
            engine.Log.Info($"Autoplay: {player.LevelsPlayed} levels played, {player.LevelsWon} won, {player.Turns} turns.");
        }

        FinishPosts(engine);
    }

    private static void RunWindow(EngineHost engine, LaunchOptions options, Action beforeFirstFrame)
    {
        DesktopApp.Run(engine, new DesktopOptions { Title = engine.Device.ProductName, PlacementFile = Path.Combine(engine.DataDirectory!, "window.json") }, options.Frames, backend =>
        {
            LogFirstFrame(engine);
            beforeFirstFrame();
            if (options.Screenshot is { } path)
            {
                // The last frame of a limited run, else frame 180.
                var shotFrame = options.Frames ?? 180;
                engine.FrameUpdated += () =>
                {
                    if (engine.Time.FrameCount == shotFrame)
                    {
                        backend.RequestScreenshot(path);
                    }
                };
            }
        });

        if (!engine.QuitRequested)
        {
            // A frame limit ended the run: leave as a phone app does when it goes to the background and closes.
            CloseLikeAnApp(engine);
        }
    }

    /// <summary>One line once the first frame is on the screen (the second frame's update comes after its drawing), timed from the process start.</summary>
    private static void LogFirstFrame(EngineHost engine)
    {
        void OnFrame()
        {
            if (engine.Time.FrameCount < 2)
            {
                return;
            }

            engine.FrameUpdated -= OnFrame;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            engine.Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started.");
        }

        engine.FrameUpdated += OnFrame;
    }

    private static void RunHeadless(EngineHost engine, long? frames, Action beforeFirstFrame)
    {
        engine.Backend = new HeadlessBackend { ListDrawing = false };

        // Ctrl+C while the tracker is still starting closes the game as it would a moment later.
        using var stop = new ConsoleStop(engine);
        beforeFirstFrame();
        engine.Run(new RunLimits { Frames = frames }, engine.Time.Clock is SimulatedClock clock ? FramePacing.Simulated(clock.Advance, FastFrame) : HeadlessPacing);

        if (!engine.QuitRequested)
        {
            CloseLikeAnApp(engine);
        }
    }

    /// <summary>
    /// Gives posts still in flight a short grace to finish. Frames keep running meanwhile (headless), so an
    /// answer is handled as usual and a follow-up it starts, such as an acknowledgement, can go out too.
    /// </summary>
    private static void FinishPosts(EngineHost engine)
    {
        var clock = engine.Time.Clock;
        var started = clock.GetTimestamp();
        engine.Backend = null;
        engine.Run(
            new RunLimits { Seconds = ShutdownGrace.TotalSeconds, StopWhen = () => engine.Web.InFlightCount == 0, ContinuePastQuit = true },
            clock is SimulatedClock simulated ? RealTimeOn(simulated) : HeadlessPacing);

        var left = ShutdownGrace - clock.GetElapsedTime(started);
        engine.Web.WaitForInFlight(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>A simulated clock that follows real time: posts in flight get real seconds, as in any other run.</summary>
    private static FramePacing RealTimeOn(SimulatedClock clock) => FramePacing.Simulated(
        frame =>
        {
            Thread.Sleep(frame);
            clock.Advance(frame);
        },
        FastFrame);

    /// <summary>Focus loss and pause first, then quit, delivered in one last frame.</summary>
    private static void CloseLikeAnApp(EngineHost engine)
    {
        engine.Application.Leave();
        engine.Step();
    }

    /// <summary>The tracker address given on the command line or in the environment, checked; null for the embedded tracker.</summary>
    private static async Task<string?> CheckedTrackerUrlAsync(LaunchOptions options, ICollection<string> warnings, CancellationToken cancellationToken)
    {
        var trackerUrl = options.TrackerUrl ?? Environment.GetEnvironmentVariable(TrackerUrlVariable);
        if (string.IsNullOrWhiteSpace(trackerUrl))
        {
            return null;
        }

        var source = options.TrackerUrl is null ? TrackerUrlVariable : "--tracker-url";
        if (TrackerUrlCheck.Check(trackerUrl, source) is { } unusable)
        {
            warnings.Add(unusable);
        }
        else if (await TrackerUrlCheck.ReachabilityWarningAsync(trackerUrl, cancellationToken) is { } unreachable)
        {
            warnings.Add(unreachable);
        }

        return trackerUrl;
    }

    private static string ReadSecret(LaunchOptions options, GameSettingsFile settings, ICollection<string> warnings)
    {
        var file = options.SecretKeyFile ?? Environment.GetEnvironmentVariable(SecretKeyFileVariable);
        if (string.IsNullOrWhiteSpace(file))
        {
            return settings.SecretKey;
        }

        return SecretKeyFile.Read(file, options.SecretKeyFile is null ? SecretKeyFileVariable : "--secret-key-file", warnings);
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

    /// <summary>Ctrl+C (or SIGTERM) closes the game like the window's close button.</summary>
    private sealed class ConsoleStop : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;

        public ConsoleStop(EngineHost engine)
        {
            void Close(PosixSignalContext context)
            {
                context.Cancel = true;
                engine.Application.Leave();
            }

            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }
}
