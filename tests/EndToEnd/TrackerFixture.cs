using Dapper;
using Microsoft.Data.Sqlite;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;

namespace Roadblock.EndToEnd;

/// <summary>
/// One tracker for the end-to-end tests: in this process, on a free loopback port, with its own SQLite file in a
/// temporary folder. Each test registers its own game, so no test sees another's rows.
/// </summary>
public sealed class TrackerFixture : IAsyncLifetime
{
    private static int _nextGameId = 5000;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "roadblock-e2e-" + Guid.NewGuid().ToString("N"));

    public TrackerHandle Tracker { get; private set; } = null!;

    private string DatabasePath => Path.Combine(Folder, "tracker.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        Tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(Folder, "games.json"),
            Storage = { SqlitePath = DatabasePath },
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await Tracker.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Registers a fresh game (impression-based sessions, progress tracked) with a random secret.</summary>
    public async Task<(int GameId, string Secret)> NewGameAsync()
    {
        var registration = new GameRegistration
        {
            GameId = Interlocked.Increment(ref _nextGameId),
            Secret = "e2e-" + Guid.NewGuid().ToString("N"),
            HashIterations = 1000,
            GameSettings = new GameSettingsRecord { TrackProgress = true, LegacyMarketingEnabled = false },
        };
        await Tracker.AddGameAsync(registration);
        return (registration.GameId, registration.Secret);
    }

    /// <summary>A store file for one client, in the fixture's folder.</summary>
    public string NewStorePath() => Path.Combine(Folder, "client-" + Guid.NewGuid().ToString("N") + ".db");

    /// <summary>Runs a query on the tracker's storage.</summary>
    public List<T> Query<T>(string sql, object parameters)
    {
        using var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly;Pooling=False");
        return connection.Query<T>(sql, parameters).ToList();
    }
}
