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

namespace Roadblock.Game.App;

/// <summary>Puts the game together from the launch options and runs it in a window or headless.</summary>
public static class GameLauncher
{
    /// <summary>Seconds that posts still in flight get to finish at shutdown.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    // Headless frames, and the frames of the closing grace, follow real time at the window's usual rate.
    private static readonly FramePacing HeadlessPacing = FramePacing.RealTime(60);

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static async Task<int> RunAsync(LaunchOptions options, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            await Console.Error.WriteLineAsync("--screenshot needs a window: it cannot be combined with --headless.");
            return 2;
        }

        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var settings = GameSettingsFile.LoadOrCreate(dataDirectory);
        var secret = ReadSecret(options, settings);
        var gameId = options.GameId ?? EnvironmentInt("ROADBLOCK_GAME_ID") ?? settings.GameId;
        var trackerUrl = options.TrackerUrl ?? Environment.GetEnvironmentVariable("ROADBLOCK_TRACKER_URL");

        TrackerHandle? tracker = null;
        if (string.IsNullOrWhiteSpace(trackerUrl))
        {
            tracker = await EmbeddedTracker.StartAsync(dataDirectory, new GameSettingsFile { GameId = gameId, SecretKey = secret, AdminToken = settings.AdminToken }, cancellationToken);
            trackerUrl = tracker.TrackerUrl;
            await output.WriteLineAsync($"Tracker running in this process: client URL {trackerUrl}");
            await output.WriteLineAsync($"Read API: {new Uri(tracker.ServerAddress, "admin/games/" + gameId + "/funnel")} (Authorization: Bearer <adminToken from {Path.Combine(dataDirectory, GameSettingsFile.FileName)}>)");
            await output.WriteLineAsync(DashboardCommand.DashboardLine(tracker.ServerAddress, dataDirectory));
        }

        try
        {
            using var engine = CreateEngine(dataDirectory, options);
            engine.Log.Info($"Roadblock starting; data in {dataDirectory}; tracker {trackerUrl}");
            RunGame(engine, options, new GameConfiguration { GameId = gameId, SecretKey = secret, TrackerUrl = trackerUrl!, Seed = options.Seed });
            return 0;
        }
        finally
        {
            if (tracker is not null)
            {
                await tracker.StopAsync(CancellationToken.None);
            }
        }
    }

    private static EngineHost CreateEngine(string dataDirectory, LaunchOptions options)
    {
        var log = new EngineLog { MinimumLevel = options.LogLevel };
        log.OpenFile(Path.Combine(dataDirectory, "logs", "roadblock.log"));
        var device = new DeviceInfo { DeviceUniqueIdentifier = DataDirectory.InstallationId(dataDirectory) };
        var store = SqliteKeyValueStore.Open(Path.Combine(dataDirectory, "store.db"), log);
        var engine = new EngineHost(new EngineOptions { Log = log, Store = store, Device = device, DataDirectory = dataDirectory });
        KorLog.IsDebugModeOn = options.Verbose;
        return engine;
    }

    private static void RunGame(EngineHost engine, LaunchOptions options, GameConfiguration configuration)
    {
        StudioEngine.Current = engine;
        GameSetup.RegisterScenes(engine, configuration);
        engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
        engine.Scenes.LoadScene(Game.GameScenes.LoaderName);
        AutoPlayer? player = null;
        if (options.Autoplay is { } levels)
        {
            player = new AutoPlayer(engine, levels, options.Seed is { } seed ? new Random(seed) : new Random());
            player.Attach();
        }

        if (options.Headless)
        {
            RunHeadless(engine, options.Frames);
        }
        else
        {
            RunWindow(engine, options);
        }

        if (player is not null)
        {
            player.Detach();
            engine.Log.Info($"Autoplay: {player.LevelsPlayed} levels played, {player.LevelsWon} won, {player.Turns} turns.");
        }

        FinishPosts(engine);
    }

    private static void RunWindow(EngineHost engine, LaunchOptions options)
    {
        DesktopApp.Run(engine, new DesktopOptions { Title = engine.Device.ProductName }, options.Frames, backend =>
        {
            if (options.Screenshot is { } path && options.Frames is { } frames)
            {
                engine.FrameUpdated += () =>
                {
                    if (engine.Time.FrameCount == frames)
                    {
                        backend.RequestScreenshot(path);
                    }
                };
            }
            else if (options.Screenshot is { } shot)
            {
                engine.FrameUpdated += () =>
                {
                    if (engine.Time.FrameCount == 180)
                    {
                        backend.RequestScreenshot(shot);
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

    private static void RunHeadless(EngineHost engine, long? frames)
    {
        engine.Backend = new HeadlessBackend { ListDrawing = false };
        using var stop = new ConsoleStop(engine);
        engine.Run(new RunLimits { Frames = frames }, HeadlessPacing);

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
            HeadlessPacing);

        var left = ShutdownGrace - clock.GetElapsedTime(started);
        engine.Web.WaitForInFlight(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>Focus loss and pause first, then quit, delivered in one last frame.</summary>
    private static void CloseLikeAnApp(EngineHost engine)
    {
        engine.Application.Leave();
        engine.Step();
    }

    private static string ReadSecret(LaunchOptions options, GameSettingsFile settings)
    {
        var file = options.SecretKeyFile ?? Environment.GetEnvironmentVariable("ROADBLOCK_SECRET_KEY_FILE");
        if (string.IsNullOrWhiteSpace(file))
        {
            return settings.SecretKey;
        }

        var secret = File.ReadAllText(file).Trim();
        if (secret.Length == 0)
        {
            throw new InvalidOperationException($"The secret key file {file} is empty.");
        }

        return secret;
    }

    private static int? EnvironmentInt(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : null;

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
