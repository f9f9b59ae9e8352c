/*
 * Picks the folder for the application's files and keeps a GUID there that identifies the
 * installation. Resolve only builds a path; InstallationId creates the folder when it has to
 * write.
 */
namespace Roadblock.Engine.Platform;

/// <summary>Where the application keeps its files: an explicit folder, else $XDG_DATA_HOME/roadblock, else ~/.local/share/roadblock.</summary>
public static class DataDirectory
{
    /// <summary>Resolves the data directory.</summary>
    public static string Resolve(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, so the result does not depend on the working
        // directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "roadblock");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "roadblock");
    }

    /// <summary>The installation's identifier kept in the data directory, created on first use.</summary>
    public static string InstallationId(string directory)
    {
        var path = Path.Combine(directory, "installation-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Text that is not a GUID, such as an empty file, falls through and is overwritten
                // with a new identifier.
                if (Guid.TryParse(text, out _))
                {
                    return text;
                }
            }

            Directory.CreateDirectory(directory);
            var id = Guid.NewGuid().ToString("D");
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException)
        {
            // The caller still gets an identifier when the file cannot be read or written, but the
            // next call may return a different one.
            return Guid.NewGuid().ToString("D");
        }
        catch (UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("D");
        }
    }
}
