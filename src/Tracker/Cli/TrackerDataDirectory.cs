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

    /// <summary>As <see cref="Resolve"/>, or the one-line refusal of a folder that cannot be created.</summary>
    public static (string? Folder, string? Error) TryResolve(string? given)
    {
        try
        {
            return (Resolve(given), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, (string.IsNullOrWhiteSpace(given) ? "the data directory" : "--data-dir") + " expects a folder that can be created and written; " + e.Message);
        }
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
