namespace Roadblock.Game.App;

/// <summary>Reads the game's secret key from a file the operator gave.</summary>
public static class SecretKeyFile
{
    /// <summary>Fewest characters the tracker accepts in a secret key.</summary>
    public const int MinimumLength = 16;

    /// <summary>
    /// The key in the file, trimmed. A missing, unreadable, empty or short key is a usage error; a file that other
    /// users may read adds a warning.
    /// </summary>
    public static string Read(string path, string source, ICollection<string> warnings)
    {
        string secret;
        try
        {
            secret = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{source} expects a readable file holding the secret key; {path}: {e.Message}");
        }

        if (secret.Length < MinimumLength)
        {
            throw new UsageException($"{source}: the secret key in {path} has {secret.Length} characters; it needs at least {MinimumLength}.");
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
        {
            warnings.Add($"The secret key file {path} can be read by other users; make it readable by its owner only (chmod 600).");
        }

        return secret;
    }
}
