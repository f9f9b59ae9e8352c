using Roadblock.Tracker;
using Roadblock.Tracker.Games;

namespace Roadblock.Game.App;

/// <summary>The tracker run inside the game's process on a free loopback port, with its SQLite file in the data directory.</summary>
public static class EmbeddedTracker
{
    /// <summary>Starts the tracker and registers the game with its id and secret.</summary>
    public static async Task<TrackerHandle> StartAsync(string dataDirectory, GameSettingsFile settings, CancellationToken cancellationToken,
        string urls = "http://127.0.0.1:0")
    {
        var folder = Path.Combine(dataDirectory, "tracker");
        Directory.CreateDirectory(folder);
        var options = new TrackerOptions
        {
            Urls = urls,
            RegistryPath = Path.Combine(folder, "games.json"),
            AdminToken = settings.AdminToken,
            Storage = { SqlitePath = Path.Combine(folder, "tracker.db") },
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        var handle = await TrackerServer.StartAsync(options, cancellationToken);
        var registration = new GameRegistration
        {
            GameId = settings.GameId,
            Secret = settings.SecretKey,
            GameSettings = { TrackProgress = true },
        };
        await handle.AddGameAsync(registration, replace: true, cancellationToken);
        return handle;
    }
}
