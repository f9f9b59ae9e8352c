using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>A configured token, compared in constant time; without one nothing matches.</summary>
internal sealed class AccessToken(string? configured)
{
    private readonly byte[]? _expected = string.IsNullOrEmpty(configured)
        ? null
        : SHA256.HashData(Encoding.UTF8.GetBytes(configured));

    /// <summary>Whether a token is configured at all.</summary>
    public bool IsSet => _expected is not null;

    /// <summary>Whether the candidate is the token.</summary>
    public bool Matches(string candidate) =>
        // Hashing both sides first makes the comparison constant-time whatever the lengths.
        _expected is not null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), _expected);
}
