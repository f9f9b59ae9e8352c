namespace Roadblock.Tracker.Cli;

/// <summary>Where a tracker run from the command line keeps its registry, database and settings file.</summary>
internal static class TrackerDataDirectory
{
    private const string FolderName = "roadblock-tracker";

    /// <summary>The given folder, else $XDG_DATA_HOME/roadblock-tracker, else ~/.local/share/roadblock-tracker; created.</summary>
    public static string Resolve(string? given)
    {
        var folder = !string.IsNullOrWhiteSpace(given)
            ? Path.GetFullPath(given)
            : Path.Combine(DataHome(), FolderName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }
}
