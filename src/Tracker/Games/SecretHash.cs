using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Games;

/// <summary>A salted PBKDF2-SHA256 hash of a game's secret key, as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal sealed class SecretHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly byte[] _salt;
    private readonly byte[] _hash;

    private SecretHash(string text, int iterations, byte[] salt, byte[] hash)
    {
        Text = text;
        _iterations = iterations;
        _salt = salt;
        _hash = hash;
    }

    /// <summary>The stored text form.</summary>
    public string Text { get; }

    /// <summary>Hashes a secret with a fresh random salt and returns the stored text form.</summary>
    public static string Create(string secret, int iterations)
    {
        if (iterations < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(iterations));
        }

        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(secret, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Reads the text form; throws FormatException when it is not one.</summary>
    public static SecretHash Parse(string text)
    {
        var parts = text.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            throw new FormatException("secretHash is not a " + Scheme + " hash");
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var hash = Convert.FromBase64String(parts[3]);
            if (salt.Length < 8 || hash.Length != HashBytes)
            {
                throw new FormatException("secretHash has a bad salt or hash");
            }

            return new SecretHash(text, iterations, salt, hash);
        }
        catch (FormatException)
        {
            throw new FormatException("secretHash is not a " + Scheme + " hash");
        }
    }

    /// <summary>The iteration count of a stored text form, or 0 when it is not one.</summary>
    public static int IterationsOf(string text)
    {
        var parts = text.Split('$');
        return parts.Length == 4 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>True when the secret hashes to the stored hash; compared in constant time.</summary>
    public bool Matches(string secret) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, _salt, _iterations), _hash);

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
