using System.Data;
using System.Security.Cryptography;
using System.Text;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>
/// One-time sign-in codes for the link the command line prints: each signs in once, within ten minutes, on any
/// instance that shares the database. Only a code's hash is stored, and a code is never the admin token nor derived
/// from it.
/// </summary>
internal sealed class SignInCodes(SqlDialect storage, TimeProvider time)
{
    /// <summary>How long a code may wait to be used.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private static readonly SqlStatement DropExpired = new(
        "DELETE FROM sign_in_codes WHERE expires_at <= @Now", ("@Now", DbType.Int64));

    private static readonly SqlStatement Insert = new(
        "INSERT INTO sign_in_codes (code_hash, expires_at) VALUES (@Hash, @ExpiresAt)",
        ("@Hash", DbType.String), ("@ExpiresAt", DbType.Int64));

    // The delete is the use: of two instances redeeming one code at once, only one deletes its row.
    private static readonly SqlStatement Use = new(
        "DELETE FROM sign_in_codes WHERE code_hash = @Hash AND expires_at > @Now",
        ("@Hash", DbType.String), ("@Now", DbType.Int64));

    /// <summary>Makes and stores a new code.</summary>
    public async Task<string> IssueAsync(CancellationToken cancellationToken)
    {
        var code = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = time.GetUtcNow();
        await storage.WriteAsync(async scope =>
        {
            await scope.ExecuteAsync(DropExpired, cancellationToken, now.ToUnixTimeMilliseconds());
            return await scope.ExecuteAsync(Insert, cancellationToken, Hash(code), (now + Lifetime).ToUnixTimeMilliseconds());
        }, cancellationToken);
        return code;
    }

    /// <summary>Whether the code was issued and has not expired; once redeemed it cannot be used again.</summary>
    public async Task<bool> RedeemAsync(string? code, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 100)
        {
            return false;
        }

        var used = await storage.WriteAsync(scope => scope.ExecuteAsync(Use, cancellationToken, Hash(code),
            time.GetUtcNow().ToUnixTimeMilliseconds()), cancellationToken);
        return used == 1;
    }

    private static string Hash(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
