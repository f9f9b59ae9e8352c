using System.Globalization;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Figures;

/// <summary>Reports as a live game sends them, one before each measured request with "--live": a new player's first
/// visit and a 30-second session entry, stored through the ingest store at the server's time. Every mark the kept
/// figures look at moves, so what a request reads again under live reports is what gets timed.</summary>
internal sealed class LiveReports(IIngestStore store, int gameId, TimeProvider clock)
{
    private int _sent;

    /// <summary>Stores the next report.</summary>
    public async Task SendAsync()
    {
        var n = Interlocked.Increment(ref _sent);
        var now = clock.GetUtcNow();
        var player = await store.VisitPlayerAsync(new PlayerVisit(gameId, "live-" + n.ToString(CultureInfo.InvariantCulture),
            2, 3, 3, "English", "Pixel 8", "Android OS 14", "1.4", null, "NotIntegrated", "NotIntegrated"),
            now.ToUnixTimeMilliseconds(), CancellationToken.None);
        var key = string.Create(CultureInfo.InvariantCulture, $"{player.Id}_{now.ToUnixTimeSeconds()}");
        await store.AddSessionEntriesAsync(gameId, player.Id, [new SessionEntry(key, 30, "{}")],
            now.ToUnixTimeMilliseconds(), CancellationToken.None);
    }
}
