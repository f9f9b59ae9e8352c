using System.Collections.Concurrent;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Limits failed sign-ins per client address: after five failures within 15 minutes, that address is refused
/// until the window has passed.</summary>
internal sealed class SignInLimiter(TimeProvider time)
{
    /// <summary>Failures allowed within the window.</summary>
    public const int MaxFailures = 5;

    /// <summary>The window failures are counted in.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private const int MaxClients = 10_000;

    private readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset Since)> _clients = new();

    /// <summary>Whether the client has used up its failures.</summary>
    public bool IsLocked(string client) =>
        _clients.TryGetValue(client, out var entry) && entry.Since + Window > time.GetUtcNow()
        && entry.Failures >= MaxFailures;

    /// <summary>Counts a failed sign-in of the client.</summary>
    public void Failed(string client)
    {
        var now = time.GetUtcNow();
        if (_clients.Count >= MaxClients)
        {
            foreach (var (key, entry) in _clients)
            {
                if (entry.Since + Window <= now)
                {
                    _clients.TryRemove(key, out _);
                }
            }
        }

        _clients.AddOrUpdate(client, _ => (1, now),
            (_, entry) => entry.Since + Window <= now ? (1, now) : (entry.Failures + 1, entry.Since));
    }

    /// <summary>Forgets the client's failures after a good sign-in.</summary>
    public void Succeeded(string client) => _clients.TryRemove(client, out _);
}
