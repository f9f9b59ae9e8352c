using System.CommandLine;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Cli;

/// <summary>The tracker's command line: "serve" and "game add".</summary>
internal static class TrackerCommandLine
{
    /// <summary>Builds the root command.</summary>
    public static RootCommand Create()
    {
        var root = new RootCommand("Roadblock tracker: the server the GM client reports to.");
        root.Subcommands.Add(ServeCommand.Create());
        var game = new Command("game", "Manage the game registry.");
        game.Subcommands.Add(GameAddCommand.Create());
        root.Subcommands.Add(game);
        root.Subcommands.Add(DemoDataCommand.Create());
        return root;
    }

    /// <summary>The name usage errors are prefixed with.</summary>
    public const string ProgramName = "tracker";

    /// <summary>The registry file's name in the data directory.</summary>
    public const string RegistryFileName = "games.json";

    /// <summary>The --data-dir option both commands take.</summary>
    public static Option<string?> DataDirOption() => new("--data-dir")
    {
        Description = "Folder of the registry, the SQLite database and tracker.settings.json (default $XDG_DATA_HOME/roadblock-tracker or ~/.local/share/roadblock-tracker).",
    };

    /// <summary>The --storage option "serve" and "demo-data" take, refusing anything but Sqlite or Postgres in one line.</summary>
    public static Option<StorageProvider?> StorageOption() => new("--storage")
    {
        Description = "Sqlite (default) or Postgres.",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            if (Enum.TryParse<StorageProvider>(text, ignoreCase: true, out var provider) && Enum.IsDefined(provider))
            {
                return provider;
            }

            result.AddError("--storage expects Sqlite or Postgres, not '" + text + "'.");
            return null;
        },
    };

    /// <summary>Writes one line prefixed with the program's name to standard error and answers the exit code.</summary>
    public static async Task<int> Refuse(string message, int exitCode)
    {
        await Console.Error.WriteLineAsync(ProgramName + ": " + message);
        return exitCode;
    }
}
