using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>
/// One-time sign-in codes for the link the command line prints: each signs in once, within ten minutes. Only a code's
/// hash is kept, and a code is never the admin token nor derived from it.
/// </summary>
internal sealed class SignInCodes(TimeProvider time)
{
    /// <summary>How long a code may wait to be used.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private const int MaxCodes = 1_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new();

    /// <summary>Makes a new code.</summary>
    public string Issue()
    {
        var now = time.GetUtcNow();
        if (_expiries.Count >= MaxCodes)
        {
            foreach (var (key, expiry) in _expiries)
            {
                if (expiry <= now)
                {
                    _expiries.TryRemove(key, out _);
                }
            }
        }

        var code = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _expiries[Hash(code)] = now + Lifetime;
        return code;
    }

    /// <summary>Whether the code was issued and has not expired; either way it cannot be used again.</summary>
    public bool Redeem(string? code) =>
        !string.IsNullOrEmpty(code) && _expiries.TryRemove(Hash(code), out var expiry) && expiry > time.GetUtcNow();

    private static string Hash(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
