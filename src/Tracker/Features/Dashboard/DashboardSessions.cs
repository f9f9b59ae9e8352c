using System.Data;
using System.Security.Cryptography;
using System.Text;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Signed-in dashboard sessions, kept in the database so a restart keeps them and every instance serves them:
/// the cookie holds only a random id, and the database only that id's hash.</summary>
internal sealed class DashboardSessions(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The session cookie's name.</summary>
    public const string CookieName = "rb_dashboard";

    /// <summary>How long a session lasts without use.</summary>
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromHours(8);

    // A session in use has its expiry moved on at most this often, so reading pages is not a write each time.
    private static readonly TimeSpan ExtendEvery = TimeSpan.FromMinutes(5);

    private static readonly SqlStatement Insert = new(
        "INSERT INTO dashboard_sessions (id_hash, role, expires_at) VALUES (@IdHash, @Role, @ExpiresAt)",
        ("@IdHash", DbType.String), ("@Role", DbType.String), ("@ExpiresAt", DbType.Int64));

    private static readonly SqlStatement DeleteExpired = new(
        "DELETE FROM dashboard_sessions WHERE expires_at <= @Now", ("@Now", DbType.Int64));

    private static readonly SqlStatement Select = new(
        "SELECT role, expires_at FROM dashboard_sessions WHERE id_hash = @IdHash", ("@IdHash", DbType.String));

    private static readonly SqlStatement Extend = new(
        "UPDATE dashboard_sessions SET expires_at = @ExpiresAt WHERE id_hash = @IdHash",
        ("@ExpiresAt", DbType.Int64), ("@IdHash", DbType.String));

    private static readonly SqlStatement Delete = new(
        "DELETE FROM dashboard_sessions WHERE id_hash = @IdHash", ("@IdHash", DbType.String));

    /// <summary>Starts a session of the role and returns the id for the cookie.</summary>
    public async Task<string> CreateAsync(DashboardRole role, CancellationToken cancellationToken)
    {
        var id = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        await dialect.WriteAsync(async scope =>
        {
            await scope.ExecuteAsync(DeleteExpired, cancellationToken, now.ToUnixTimeMilliseconds());
            return await scope.ExecuteAsync(Insert, cancellationToken, Hash(id), role.ToString(),
                (now + IdleLifetime).ToUnixTimeMilliseconds());
        }, cancellationToken);
        return id;
    }

    /// <summary>The live session the id names, or null; a session in use has its idle time start again.</summary>
    public async Task<DashboardSession?> FindAsync(string? id, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 100)
        {
            return null;
        }

        var key = Hash(id);
        var row = await dialect.ReadAsync(scope => scope.QueryFirstAsync<(string Role, long ExpiresAt)?>(Select,
            r => (r.GetString(0), r.GetInt64(1)), cancellationToken, key), cancellationToken);
        var now = time.GetUtcNow();
        if (row is not { } found || found.ExpiresAt <= now.ToUnixTimeMilliseconds()
            || !Enum.TryParse<DashboardRole>(found.Role, out var role))
        {
            return null;
        }

        var expiry = now + IdleLifetime;
        if (expiry.ToUnixTimeMilliseconds() - found.ExpiresAt >= ExtendEvery.TotalMilliseconds)
        {
            await dialect.WriteAsync(scope => scope.ExecuteAsync(Extend, cancellationToken,
                expiry.ToUnixTimeMilliseconds(), key), cancellationToken);
        }

        return new DashboardSession(role, AntiForgeryToken(id));
    }

    /// <summary>Ends the session of the id, if any.</summary>
    public async Task DeleteAsync(string? id, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(id))
        {
            await dialect.WriteAsync(scope => scope.ExecuteAsync(Delete, cancellationToken, Hash(id)), cancellationToken);
        }
    }

    // Derived from the session id, which only the browser holding the cookie knows, so another site cannot make it,
    // and every instance derives the same one without storing it.
    private static string AntiForgeryToken(string id) =>
        Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes("anti-forgery:" + id)));

    private static string Hash(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
