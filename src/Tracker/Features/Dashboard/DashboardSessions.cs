using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Signed-in dashboard sessions, kept on the server: the cookie holds only a random id, and the server keeps
/// only that id's hash.</summary>
internal sealed class DashboardSessions(TimeProvider time)
{
    /// <summary>The session cookie's name.</summary>
    public const string CookieName = "rb_dashboard";

    /// <summary>How long a session lasts without use.</summary>
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromHours(8);

    private const int MaxSessions = 10_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new();

    /// <summary>Starts a session and returns the id for the cookie.</summary>
    public string Start()
    {
        if (_expiries.Count >= MaxSessions)
        {
            Prune();
        }

        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _expiries[Hash(id)] = time.GetUtcNow() + IdleLifetime;
        return id;
    }

    /// <summary>Whether the id names a live session; a live session's idle time starts again.</summary>
    public bool Touch(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }

        var key = Hash(id);
        var now = time.GetUtcNow();
        if (!_expiries.TryGetValue(key, out var expiry) || expiry <= now)
        {
            _expiries.TryRemove(key, out _);
            return false;
        }

        _expiries[key] = now + IdleLifetime;
        return true;
    }

    /// <summary>Ends the session of the id, if any.</summary>
    public void End(string? id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            _expiries.TryRemove(Hash(id), out _);
        }
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, expiry) in _expiries)
        {
            if (expiry <= now)
            {
                _expiries.TryRemove(key, out _);
            }
        }

        // Still full of live sessions: the oldest half goes, so sign-ins keep working.
        if (_expiries.Count >= MaxSessions)
        {
            foreach (var key in _expiries.OrderBy(e => e.Value).Take(MaxSessions / 2).Select(e => e.Key).ToList())
            {
                _expiries.TryRemove(key, out _);
            }
        }
    }

    private static string Hash(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
}
