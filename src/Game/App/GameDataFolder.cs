using Roadblock.Engine.Platform;

namespace Roadblock.Game.App;

/// <summary>The game's data directory, resolved and created; a folder that cannot be made is a usage error naming the option.</summary>
public static class GameDataFolder
{
    /// <summary>The folder given with --data-dir, else the default one, created.</summary>
    public static string Open(string? given)
    {
        var folder = DataDirectory.Resolve(given);
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UsageException((given is null ? "the data directory " + folder : "--data-dir")
                + " expects a folder that can be created and written; " + e.Message);
        }
    }
}
