using System.CommandLine;
using Roadblock.Engine.Logging;

namespace Roadblock.Game.App;

/// <summary>The game's command line.</summary>
public static class GameCommand
{
    /// <summary>Parses the arguments and runs the game.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the store, logs, settings and the embedded tracker (default $XDG_DATA_HOME/roadblock or ~/.local/share/roadblock)." };
        var trackerUrl = new Option<string?>("--tracker-url") { Description = "Client base URL of a tracker to report to (also ROADBLOCK_TRACKER_URL); without it the game runs its own tracker on a loopback port." };
        var gameId = new Option<int?>("--game-id") { Description = "The game's id at the tracker (also ROADBLOCK_GAME_ID; default from the settings file)." };
        var secretFile = new Option<string?>("--secret-key-file") { Description = "File holding the game's secret key (also ROADBLOCK_SECRET_KEY_FILE; default from the settings file)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var autoplay = new Option<int?>("--autoplay") { Description = "A built-in player plays N levels, then the game closes (0 plays on)." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the opponent and the built-in player." };
        var frames = new Option<long?>("--frames") { Description = "Close after N frames." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame (with --frames) or of frame 180." };
        var logLevel = new Option<string>("--log-level") { Description = "debug, info, warning or error.", DefaultValueFactory = _ => "info" };
        logLevel.AcceptOnlyFromAmong("debug", "info", "warning", "error");
        autoplay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0)
            {
                r.AddError("--autoplay must be 0 or more.");
            }
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<long?>() is <= 0)
            {
                r.AddError("--frames must be at least 1.");
            }
        });

        var root = new RootCommand("Roadblock: race the opponent to the flags, and wall its roads.")
        {
            dataDir, trackerUrl, gameId, secretFile, headless, autoplay, seed, frames, screenshot, logLevel,
        };
        root.Subcommands.Add(DashboardCommand.Create());
        root.SetAction(async (parse, cancellationToken) =>
        {
            var level = parse.GetValue(logLevel)!;
            var options = new LaunchOptions
            {
                DataDirectory = parse.GetValue(dataDir),
                TrackerUrl = parse.GetValue(trackerUrl),
                GameId = parse.GetValue(gameId),
                SecretKeyFile = parse.GetValue(secretFile),
                Headless = parse.GetValue(headless),
                Autoplay = parse.GetValue(autoplay),
                Seed = parse.GetValue(seed),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                LogLevel = level switch
                {
                    "warning" => LogLevel.Warning,
                    "error" => LogLevel.Error,
                    _ => LogLevel.Information,
                },
                Verbose = level == "debug",
            };
            try
            {
                return await GameLauncher.RunAsync(options, Console.Out, cancellationToken);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                await Console.Error.WriteLineAsync("roadblock: " + e.Message);
                return 1;
            }
        });
        return await root.Parse(args).InvokeAsync();
    }
}
