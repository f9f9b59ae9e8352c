using System.Diagnostics;
using System.Runtime.InteropServices;
using Roadblock.Engine;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Timing;
using Roadblock.Game.Autoplay;
using Roadblock.Game.Board;

namespace Roadblock.Game.App;

/// <summary>Puts the game together from the launch options and runs it in a window or headless.</summary>
public static class GameLauncher
{
    /// <summary>Seconds that posts still in flight get to finish at shutdown.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    // Headless frames, and the frames of the closing grace, follow real time at the window's usual rate.
    private static readonly FramePacing HeadlessPacing = FramePacing.RealTime(60);

    // The frame length of --fast runs on the simulated clock.
    private static readonly TimeSpan FastFrame = TimeSpan.FromSeconds(1.0 / 60.0);

    // The longest a --fast frame waits for the answers of posts in flight (a post's own time-out ends it sooner).
    private static readonly TimeSpan FastAnswerWait = TimeSpan.FromSeconds(30);

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static async Task<int> RunAsync(LaunchOptions options, CancellationToken cancellationToken)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            throw new UsageException("--screenshot needs a window: it cannot be combined with --headless or --fast.");
        }

        if (!options.Headless && DisplayCheck.WhyNoWindow() is { } noWindow)
        {
            throw new UsageException(noWindow);
        }

        // The game runs off the entry thread: a SIGTERM while it ran on that thread ended the process before the game
        // could close.
        await Task.Yield();

        // The first-frame line is timed from the process's start, whose first read is slow: it is read on a worker.
        var processStarted = Task.Run(ProcessStartTime);

        // Opening the window is the longest step of the start, so it begins at once, hidden, while a worker claims the
        // data directory and begins making the settings, the tracker and the engine; the window shows once the
        // directory is this game's. Everything after this point stays on this thread, the window's.
        var starting = Task.Run(() => Begin(options, cancellationToken));
        DesktopWindow? window = null;
        if (!options.Headless)
        {
            try
            {
                window = DesktopWindow.OpenHidden(
                    new DesktopOptions { PlacementFile = Path.Combine(DataDirectory.Resolve(options.DataDirectory), "window.json") }, DeviceInfo.DefaultProductName);
            }
            catch
            {
                await AbandonAsync(starting);
                throw;
            }
        }

        Started started;
        try
        {
            started = starting.GetAwaiter().GetResult();
        }
        catch
        {
            // Refused (the directory is another game's, or cannot be made): the window closes unseen.
            window?.Dispose();
            throw;
        }

        using var claimed = started.Folder;
        await using var start = started.Start;
        using var shown = window;
        window?.Show();
        using (var engine = start.Finish())
        {
            RunGame(engine, window, options, start, processStarted, cancellationToken);
        }

        return 0;
    }

    private static Started Begin(LaunchOptions options, CancellationToken cancellationToken)
    {
        var folder = ClaimedFolder.Claim(options.DataDirectory);
        return new Started(folder, GameStart.Begin(options, folder.Folder, folder.Device, cancellationToken));
    }

    /// <summary>After the window failed to open: a refused claim is raised, as it says more; a start begun is ended.</summary>
    private static async Task AbandonAsync(Task<Started> starting)
    {
        await ((Task)starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        var started = await starting;
        await started.Start.DisposeAsync();
        started.Folder.Dispose();
    }

    private static void RunGame(EngineHost engine, DesktopWindow? window, LaunchOptions options, GameStart start, Task<DateTime> processStarted,
        CancellationToken terminated)
    {
        AutoPlayer? player = null;
        if (options.Autoplay is { } levels)
        {
            player = new AutoPlayer(engine, levels, options.Seed is { } seed ? new Random(GameSeeds.ForPlayer(seed)) : new Random());
            player.LevelEnded += (won, turns) => engine.Log.Info($"Autoplay: level {GameManager.instance?.lastLevel} {(won ? "won" : "lost")} in {turns} turns.");
            player.Attach();
        }

        // Ctrl+C and SIGTERM close the game as its window's close button does, in a window too; one that came while
        // the game was still starting (it cancelled the token) closes it at its first frame.
        using (new ConsoleStop(engine))
        using (terminated.Register(engine.Application.Leave))
        {
            RunFrames(engine, window, options, start, processStarted);
        }

        if (player is not null)
        {
            player.Detach();
            engine.Log.Info($"Autoplay: {player.LevelsPlayed} levels played, {player.LevelsWon} won, {player.Turns} turns.");
        }

        // Posts made while the embedded tracker was starting have waited for it; their grace starts once it is up.
        start.WaitForTracker();
        FinishPosts(engine);
    }

    private static void RunFrames(EngineHost engine, DesktopWindow? window, LaunchOptions options, GameStart start, Task<DateTime> processStarted)
    {
        if (window is null)
        {
            RunHeadless(engine, options.Frames, start);
        }
        else
        {
            RunWindow(engine, window, options, start, processStarted);
        }
    }

    private static void RunWindow(EngineHost engine, DesktopWindow window, LaunchOptions options, GameStart start, Task<DateTime> processStarted)
    {
        DesktopApp.Run(engine, window, options.Frames, backend =>
        {
            void OnFirstFrame()
            {
                backend.FrameShown -= OnFirstFrame;
                LogFirstFrame(processStarted, engine);

                // Its start compiles much; begun now, it does not slow the window's opening.
                start.BeginTracker();
            }

            backend.FrameShown += OnFirstFrame;
            start.WatchTracker(engine);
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

    /// <summary>One line once the first frame is on the screen, timed from the process start.</summary>
    private static void LogFirstFrame(Task<DateTime> processStarted, EngineHost engine)
    {
        var sinceStart = DateTime.Now - processStarted.GetAwaiter().GetResult();
        engine.Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started.");
    }

    private static DateTime ProcessStartTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    }

    private static void RunHeadless(EngineHost engine, long? frames, GameStart start)
    {
        engine.Backend = new HeadlessBackend { ListDrawing = false };

        // Headless frames may run on the simulated clock, where a start of real seconds would be many seconds of game
        // time, so they begin once the tracker is up. Ctrl+C meanwhile closes the game as it would a moment later.
        start.WaitForTracker();
        engine.Run(new RunLimits { Frames = frames }, engine.Time.Clock is SimulatedClock clock ? FastPacing(engine, clock) : HeadlessPacing);

        if (!engine.QuitRequested)
        {
            CloseLikeAnApp(engine);
        }
    }

    /// <summary>
    /// Unpaced frames on the simulated clock. A post's answer takes real time, which would be any number of
    /// simulated seconds; the clock waits for the answers instead, so each post takes one frame and the same seed
    /// gives the same seconds.
    /// </summary>
    private static FramePacing FastPacing(EngineHost engine, SimulatedClock clock) => FramePacing.Simulated(
        frame =>
        {
            engine.Web.WaitForInFlight(FastAnswerWait);
            clock.Advance(frame);
        },
        FastFrame);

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

    private sealed record Started(ClaimedFolder Folder, GameStart Start);
}
