/*
 * Builds a command whose action opens the data folder, loads its settings, starts the tracker on
 * them and idles until its token is cancelled, then stops the tracker and returns 0. Failures
 * caught before the tracker runs go through Refuse, which writes to standard error and hands back
 * the exit code: the usage code for folder or settings trouble, 1 for a failed start.
 */
using System.CommandLine;
using Roadblock.Tracker;
using Roadblock.Tracker.Cli;

namespace Roadblock.Game.App;

/// <summary>"dashboard": serves the embedded tracker's data after the game has closed, until Ctrl+C.</summary>
public static class DashboardCommand
{
    /// <summary>Builds the subcommand.</summary>
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The game's data folder (default $XDG_DATA_HOME/roadblock or ~/.local/share/roadblock)." };
        var urls = new Option<string?>("--urls") { Description = "Address to serve on (default a free loopback port)." };
        CommandLineUsage.RequireListenAddresses(urls);
        var command = new Command("dashboard", "Serve the figures the game's own tracker stored, at /dashboard, until Ctrl+C; prints a link that signs in once.")
        {
            dataDir, urls,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            GameSettingsFile settings;
            string dataDirectory;
            try
            {
                dataDirectory = GameDataFolder.Open(parse.GetValue(dataDir));
                settings = GameSettingsFile.LoadOrCreate(dataDirectory);
            }
            catch (Exception e) when (e is UsageException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // A UsageException's message is shown as it is; the others get the option's name
                // in front to show where to look.
                return await Refuse(e is UsageException ? e.Message : "--data-dir: " + e.Message, CommandLineUsage.UsageExitCode);
            }

            TrackerHandle tracker;
            try
            {
                // Port 0 lets the system pick a free port, so the address printed later has to
                // come from the running tracker.
                tracker = await EmbeddedTracker.StartAsync(dataDirectory, settings, cancellationToken, parse.GetValue(urls) ?? "http://127.0.0.1:0");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return await Refuse("cannot start: " + e.Message, 1);
            }

            await using var running = tracker;
            Console.WriteLine("Dashboard: " + tracker.DashboardAddress);

            // The console only, never the log file: the link signs in.
            Console.WriteLine(await tracker.SignInLinkLineAsync(cancellationToken));
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                // This wait ends only by cancellation, so the empty catch is the normal way on to
                // the stop.
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }

            // The command's own token is already cancelled here and would tell the stop to give up
            // at once.
            await tracker.StopAsync(CancellationToken.None);
            return 0;
        });
        return command;
    }

    private static async Task<int> Refuse(string message, int exitCode)
    {
        await Console.Error.WriteLineAsync(GameCommand.ProgramName + ": " + message);
        return exitCode;
    }
}
