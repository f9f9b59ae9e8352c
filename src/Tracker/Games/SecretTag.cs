using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Games;

/// <summary>A fast keyed hash of a game's secret, kept in the registry beside the slow hash, so that no request and no
/// restart waits for PBKDF2. Its key lives in a file of its own beside the registry ("games.json.key", owner-only):
/// the registry alone gives no fast way to test guesses at a secret.</summary>
internal static class SecretTag
{
    private const string Scheme = "hmac-sha256";
    private const int KeyBytes = 32;

    /// <summary>The key file of a registry file.</summary>
    public static string KeyPath(string registryPath) => registryPath + ".key";

    /// <summary>The key of the registry, or null when it has none yet.</summary>
    public static byte[]? ReadKey(string registryPath)
    {
        var path = KeyPath(registryPath);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return key.Length == KeyBytes ? key : throw new FormatException("the key file " + path + " is not a key");
        }
        catch (FormatException e)
        {
            throw new FormatException("the key file " + path + " is not a key", e);
        }
    }

    /// <summary>The key of the registry, made when missing; call it while holding the registry's lock.</summary>
    public static byte[] ReadOrCreateKey(string registryPath)
    {
        if (ReadKey(registryPath) is { } key)
        {
            return key;
        }

        key = RandomNumberGenerator.GetBytes(KeyBytes);
        var path = KeyPath(registryPath);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(temp, Encoding.ASCII, options))
        {
            writer.Write(Convert.ToBase64String(key));
        }

        File.Move(temp, path, overwrite: false);
        return key;
    }

    /// <summary>The tag of a presented secret for the stored hash: bound to the hash, so a hash replaced by hand with
    /// its old tag left beside it lets no secret in.</summary>
    public static byte[] Compute(byte[] key, string secretHashText, string secret) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(secretHashText + "\n" + secret));

    /// <summary>The stored text form of a tag.</summary>
    public static string Format(byte[] tag) => Scheme + "$" + Convert.ToBase64String(tag);

    /// <summary>The tag of its stored text form, or null when the text is not one.</summary>
    public static byte[]? Parse(string? text)
    {
        if (text is null || !text.StartsWith(Scheme + "$", StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            var tag = Convert.FromBase64String(text[(Scheme.Length + 1)..]);
            return tag.Length == HMACSHA256.HashSizeInBytes ? tag : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
