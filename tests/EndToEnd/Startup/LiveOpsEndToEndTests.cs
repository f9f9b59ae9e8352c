/*
 * Runs a tracker of its own with an editor token, changes a game through the dashboard's pages and
 * restarts a real client to see the effect. Every start goes through StartClient and then
 * SettingsAtStart, which declares the remote variables, waits for initialization and returns their
 * values. Reusing one store path between starts makes them count as restarts of the same
 * installation. The tracker's files and the client stores share one temporary folder that is
 * deleted at the end.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Roadblock.EndToEnd.ClientHost;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;

namespace Roadblock.EndToEnd.Startup;

/// <summary>The dashboard's changes as the real GM client sees them: a remote setting published in the dashboard
/// reaches the game's remote variable at its next start, and a player keeps its A/B group across restarts.</summary>
[Collection(TrackerCollection.Name)]
public sealed class LiveOpsEndToEndTests : IAsyncLifetime
{
    private const string EditorToken = "editor-token-for-end-to-end-0123456789";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "roadblock-liveops-" + Guid.NewGuid().ToString("N"));
    private TrackerHandle _tracker = null!;
    private RealClient? _client;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        // Port 0 lets the system choose a free port, so the address is taken from the returned
        // handle.
        _tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(_folder, "games.json"),
            Storage = { SqlitePath = Path.Combine(_folder, "tracker.db") },
            EditorToken = EditorToken,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    /// <summary>
    /// The order matters: the client and the tracker must let go of their files first, and clearing
    /// the pools closes SQLite connections that would otherwise keep the databases open and can
    /// block the delete.
    /// </summary>
    public async Task DisposeAsync()
    {
        CloseClient();
        await _tracker.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_setting_published_in_the_dashboard_reaches_the_remote_variable_at_the_next_start()
    {
        var game = await NewGameAsync(new JsonObject { ["lives"] = 3, ["mode"] = "calm" });
        var store = Path.Combine(_folder, "client.db");
        StartClient(game, store);
        // Proves the starting values, so the later change can only come from publishing.
        Assert.Equal((3, "calm"), SettingsAtStart());
        CloseClient();

        using var editor = await DashboardClient.SignInAsync(_tracker.ServerAddress, EditorToken);
        await editor.PublishRemoteAsync(game.GameId, ("lives", "WholeNumber", "8"), ("mode", "Text", "published"));

        // The same store is used again, so the client starts with the earlier settings stored and
        // must replace them with the published ones.
        StartClient(game, store);
        Assert.Equal((8, "published"), SettingsAtStart());
        // The new values must also reach the client's store, not just the variables in memory.
        Assert.Contains("published", _client!.Store.GetString("settings"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_keeps_its_group_and_its_settings_across_restarts_while_the_test_runs()
    {
        var game = await NewGameAsync(new JsonObject { ["lives"] = 3 });
        using var editor = await DashboardClient.SignInAsync(_tracker.ServerAddress, EditorToken);
        // The loaded page is handed to the post that follows, and it is loaded again after the
        // test is created so that the start request works from the current page.
        var (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.GameId);
        // Repeated field names describe the groups in order: group 1 gets 5 lives and group 2 gets
        // 7, with equal weights. Both differ from the game's own 3, so a player left out of the
        // test would show.
        await editor.PostChangeAsync("dashboard/experiments/create?game=" + game.GameId, page, ("id", "12"),
            ("name", "Lives"), ("group", "1"), ("weight", "1"), ("overrides", """{"lives":5}"""),
            ("group", "2"), ("weight", "1"), ("overrides", """{"lives":7}"""));
        (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.GameId);
        await editor.PostChangeAsync("dashboard/experiments/start?game=" + game.GameId, page, ("test", "12"));

        var store = Path.Combine(_folder, "player.db");
        var seen = new List<(int? Test, int? Group, int Lives)>();
        // Three starts over one store, each with the static state cleared, so only the store and
        // the tracker can carry the group along.
        for (var start = 0; start < 3; start++)
        {
            StartClient(game, store);
            var (lives, _) = SettingsAtStart();
            // Read before CloseClient, which resets the static configuration.
            seen.Add((KorGm.Config!.AbTestId, KorGm.Config.AbTestGroup, lives));
            CloseClient();
        }

        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Equal(12, seen[0].Test);
        // Which group the player gets is not fixed, so the expected lives follow from the group
        // seen.
        Assert.Equal(seen[0].Group == 1 ? 5 : 7, seen[0].Lives);
    }

    private async Task<GameRegistration> NewGameAsync(JsonObject remoteSettings)
    {
        var game = new GameRegistration
        {
            GameId = 71_000 + Random.Shared.Next(10_000),
            Secret = "liveops-" + Guid.NewGuid().ToString("N"),
            HashIterations = 1000,
            RemoteSettings = remoteSettings,
        };
        await _tracker.AddGameAsync(game);
        return game;
    }

    // The values the game's remote variables hold once the client has initialized.
    private (int Lives, string? Mode) SettingsAtStart()
    {
        // The defaults differ from every value the tests configure, so a setting that never
        // arrived shows up as -1 or "none". A game without "mode" simply keeps its default.
        var lives = new RemoteInt("lives", -1);
        var mode = new RemoteString("mode", "none");
        Assert.True(_client!.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), _client.Tail());
        return (lives.Value, mode.Value);
    }

    private void StartClient(GameRegistration game, string store)
    {
        // The previous client must be gone first, because the engine state is shared and the new
        // client may open the same store file.
        CloseClient();
        _client = new RealClient(_tracker.TrackerUrl, game.GameId, game.Secret, store);
    }

    /// <summary>
    /// Can be called repeatedly: with no client it only resets the engine, which lets both
    /// StartClient and DisposeAsync rely on it.
    /// </summary>
    private void CloseClient()
    {
        _client?.Dispose();
        _client = null;
        StudioEngine.ResetAllForTests();
    }
}
