/*
 * Turns the argument array into a LaunchOptions, runs the game with it and returns the process
 * exit code. RunAsync tries the plain parser first; arguments it does not accept go to the
 * System.CommandLine tree that Create builds. Both ways end in LaunchAsync, which calls
 * GameLauncher and turns expected failures into one line on standard error. Create takes the
 * launch step as a delegate, so the options can be parsed without tying the tree to a real game
 * start.
 */
using System.CommandLine;
using Roadblock.Engine.Logging;
using Roadblock.Tracker.Cli;

namespace Roadblock.Game.App;

/// <summary>The game's command line.</summary>
public static class GameCommand
{
    /// <summary>The name usage errors are prefixed with.</summary>
    public const string ProgramName = "roadblock";

    // After a termination signal the game closes itself: the embedded tracker's start awaited if it is still starting,
    // then about two seconds for posts in flight, then the tracker's stop. Only a close that hangs is cut short, after this.
    private static readonly TimeSpan TerminationGrace = TimeSpan.FromSeconds(15);

    /// <summary>Parses the arguments and runs the game.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (PlainCommandLine.TryParse(args) is { } plain)
        {
            // Must outlive the game: the return below awaits inside this scope, since handing back
            // the bare task would dispose the signal handling while the game still runs.
            using var termination = new TerminationSignals(TerminationGrace);
            return await LaunchAsync(plain, termination.Token);
        }

        // No TerminationSignals is made on this path; the grace is passed along instead, and the
        // token reaches LaunchAsync through the root action.
        return await CommandLineUsage.InvokeAsync(Create(LaunchAsync), args, ProgramName, TerminationGrace);
    }

    /// <summary>The full command line; a parsed root command runs <paramref name="launch"/> with the options it read.</summary>
    internal static RootCommand Create(Func<LaunchOptions, CancellationToken, Task<int>> launch)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the store, logs, settings and the embedded tracker (default $XDG_DATA_HOME/roadblock or ~/.local/share/roadblock)." };
        var trackerUrl = new Option<string?>("--tracker-url") { Description = "Client base URL of a tracker to report to (also ROADBLOCK_TRACKER_URL); without it the game runs its own tracker on a loopback port." };
        // Left out, it stays null, and GameStart then tries the environment variable and after
        // that the settings file.
        var gameId = CommandLineUsage.WholeNumber<int>("--game-id", 1, "The game's id at the tracker (also ROADBLOCK_GAME_ID; default from the settings file).");
        var secretFile = new Option<string?>("--secret-key-file") { Description = "File holding the game's secret key, at least 16 characters (also ROADBLOCK_SECRET_KEY_FILE; default from the settings file)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var fast = new Option<bool>("--fast") { Description = "Run headless on a simulated clock, as fast as the machine allows (implies --headless); session and level seconds then count simulated time." };
        // Null and 0 differ: without the option no built-in player is attached, while 0 attaches
        // one with no level limit.
        var autoplay = CommandLineUsage.WholeNumber<int>("--autoplay", 0, "A built-in player plays N levels, then the game closes (0 plays on).");
        var seed = CommandLineUsage.WholeNumber<int>("--seed", null, "Seed for the opponent and the built-in player.");
        var frames = CommandLineUsage.WholeNumber<long>("--frames", 1, "Close after N frames.");
        // The parser accepts this together with --headless or --fast; GameLauncher refuses the
        // pair with a usage error.
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame (with --frames) or of frame 180." };
        var logLevel = new Option<string>("--log-level") { Description = "debug, info, warning or error.", DefaultValueFactory = _ => "info" };
        // Other words fail while parsing, so the fallback arm of LogLevelOf only receives "debug"
        // or "info" from here.
        logLevel.AcceptOnlyFromAmong("debug", "info", "warning", "error");

        var root = new RootCommand(
            "Roadblock: race the opponent to the flags, and wall its roads. Tap an arrow to move one road, or drag a "
            + "wall onto a road to block it. A side whose three roads are all closed (walled, or ending on ground or "
            + "off the board) loses; if both are shut in at once, the player loses. When neither figure has a way "
            + "left to the finish, the level is lost. A tap while a figure is still moving is taken once both stand still.")
        {
            dataDir, trackerUrl, gameId, secretFile, headless, fast, autoplay, seed, frames, screenshot, logLevel,
        };
        // Naming the subcommand runs it in place of the root action, so no game is launched.
        root.Subcommands.Add(DashboardCommand.Create());
        root.SetAction((parse, cancellationToken) =>
        {
            // One word sets two options: "debug" gives LogLevel.Information with Verbose true,
            // "info" the same level with Verbose false. The default value keeps it from being
            // null.
            var level = parse.GetValue(logLevel)!;
            // GameLauncher looks only at Headless when deciding on a window, so --fast alone has
            // to set both flags; otherwise a window would open on the simulated clock.
            var options = new LaunchOptions
            {
                DataDirectory = parse.GetValue(dataDir),
                TrackerUrl = parse.GetValue(trackerUrl),
                GameId = parse.GetValue(gameId),
                SecretKeyFile = parse.GetValue(secretFile),
                Headless = parse.GetValue(headless) || parse.GetValue(fast),
                Fast = parse.GetValue(fast),
                Autoplay = parse.GetValue(autoplay),
                Seed = parse.GetValue(seed),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                LogLevel = LogLevelOf(level),
                Verbose = level == "debug",
            };
            return launch(options, cancellationToken);
        });
        return root;
    }

    /// <summary>The log level a --log-level value names.</summary>
    internal static LogLevel LogLevelOf(string level) => level switch
    {
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => LogLevel.Information,
    };

    private static async Task<int> LaunchAsync(LaunchOptions options, CancellationToken cancellationToken)
    {
        try
        {
            // Awaited inside the try, because a failure of the asynchronous run surfaces at the
            // await and would otherwise slip past the handlers below.
            return await GameLauncher.RunAsync(options, cancellationToken);
        }
        catch (UsageException e)
        {
            await Console.Error.WriteLineAsync(ProgramName + ": " + e.Message);
            return CommandLineUsage.UsageExitCode;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Covers failures such as a settings file that is not valid JSON, which arrives as
            // InvalidOperationException. Exception types outside the filter go on to the caller.
            await Console.Error.WriteLineAsync(ProgramName + ": " + e.Message);
            return 1;
        }
    }
}
