using System.CommandLine;
using Roadblock.Engine.Platform;

namespace Roadblock.Game.App;

/// <summary>"dashboard": serves the embedded tracker's data after the game has closed, until Ctrl+C.</summary>
public static class DashboardCommand
{
    /// <summary>Builds the subcommand.</summary>
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The game's data folder (default $XDG_DATA_HOME/roadblock or ~/.local/share/roadblock)." };
        var urls = new Option<string>("--urls")
        {
            Description = "Address to serve on (default a free loopback port).",
            DefaultValueFactory = _ => "http://127.0.0.1:0",
        };
        var command = new Command("dashboard", "Serve the figures the game's own tracker stored, at /dashboard, until Ctrl+C; sign in with the admin token from the settings file.")
        {
            dataDir, urls,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var dataDirectory = DataDirectory.Resolve(parse.GetValue(dataDir));
            Directory.CreateDirectory(dataDirectory);
            var settings = GameSettingsFile.LoadOrCreate(dataDirectory);
            await using var tracker = await EmbeddedTracker.StartAsync(dataDirectory, settings, cancellationToken,
                parse.GetValue(urls)!);
            Console.WriteLine(DashboardLine(tracker.ServerAddress, dataDirectory));
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }

            await tracker.StopAsync(CancellationToken.None);
            return 0;
        });
        return command;
    }

    /// <summary>The line that tells where the dashboard is and which token signs in.</summary>
    public static string DashboardLine(Uri server, string dataDirectory) =>
        $"Dashboard: {new Uri(server, "dashboard")} (sign in with adminToken from {Path.Combine(dataDirectory, GameSettingsFile.FileName)})";
}
