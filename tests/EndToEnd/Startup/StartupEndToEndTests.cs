/*
 * Checks three start-ups of a real client: a normal handshake, a start while the tracker is down,
 * and a tracker behind a self-signed certificate. Tests register a game, start the client, declare
 * remote variables where needed and step frames until the status they wait for appears.
 * StartClient closes any earlier client and resets the static engine, so one test can run several
 * clients in turn. The outage test runs its own tracker on a fixed port, while the others use the
 * shared fixture.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Roadblock.EndToEnd.ClientHost;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;

namespace Roadblock.EndToEnd.Startup;

/// <summary>
/// The GM client's start-up against the real tracker over HTTP on loopback: a real engine on the system clock,
/// a SQLite store file, the controller behaviour; frames are stepped until a condition holds or a deadline passes.
/// </summary>
[Collection(TrackerCollection.Name)]
public sealed class StartupEndToEndTests(TrackerFixture tracker) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, while the shared
    /// tracker keeps the games of earlier ones. The first id handed out is 61001.
    /// </summary>
    private static int _nextGameId = 61000;
    private readonly List<string> _folders = [];
    private RealClient? _client;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Clients are closed and SQLite's pooled connections cleared before the folders go, since an
    /// open database file can block the delete.
    /// </summary>
    public Task DisposeAsync()
    {
        CloseClient();
        SqliteConnection.ClearAllPools();
        foreach (var folder in _folders)
        {
            Directory.Delete(folder, recursive: true);
        }

        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_handshake_brings_the_player_the_group_the_server_time_and_the_group_settings()
    {
        // Group 1 overrides only "lives", group 2 also "greeting". "speed" and "hard" are in
        // neither, so they show that base settings survive the merge with a group's settings.
        var game = Registration(
            new JsonObject { ["lives"] = 3, ["speed"] = 1.5, ["greeting"] = "hello", ["hard"] = false },
            new AbTestDefinition
            {
                Id = 41,
                Groups =
                [
                    new AbTestGroup { Group = 1, Settings = new JsonObject { ["lives"] = 5 } },
                    new AbTestGroup { Group = 2, Settings = new JsonObject { ["lives"] = 7, ["greeting"] = "hello B" } },
                ],
            });
        await tracker.Tracker.AddGameAsync(game);
        // Taken before the client starts; together with the time read after initialization it
        // brackets the server time.
        var before = DateTime.UtcNow;

        var client = StartClient(tracker.Tracker.TrackerUrl, game, tracker.NewStorePath());
        // Each default differs from what the tracker sends, so a variable that was never updated
        // fails its check below.
        var lives = new RemoteInt("lives", -1);
        var speed = new RemoteFloat("speed", -1f);
        var greeting = new RemoteString("greeting", "none");
        var hard = new RemoteBool("hard", true);
        Assert.True(client.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), client.Tail());
        var after = DateTime.UtcNow;

        var stored = tracker.Query<StoredPlayer>(
            "SELECT id AS Id, ab_test_id AS AbTestId, ab_test_group AS AbTestGroup FROM players WHERE game_id = @game AND device_id = @device",
            new { game = game.GameId, device = KorGm.Config!.DeviceId }).Single();
        Assert.Equal(KorGm.InitializationStatus.Initialized, KorGm.Status);
        Assert.Equal(stored.Id, KorGm.PlayerId);
        Assert.Equal(41, KorGm.Config.AbTestId);
        // The client's view must match the player's row in the tracker, whichever group was drawn.
        Assert.Equal((stored.AbTestId, stored.AbTestGroup), (KorGm.Config.AbTestId, KorGm.Config.AbTestGroup));
        Assert.Contains(KorGm.Config.AbTestGroup, new[] { 1, 2 });

        // The answer carries milliseconds, so the time may read up to one below the moment the test took.
        Assert.InRange(KorGm.ServerTime, before.AddMilliseconds(-1), after);
        // The running server time is compared with the local clock. Both sides are on one machine,
        // so five seconds leaves ample room for a slow run.
        Assert.InRange((KorGm.ServerTimeNow - DateTime.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));

        var groupB = KorGm.Config.AbTestGroup == 2;
        Assert.True(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        // Group 1 expects 5 and "hello", group 2 expects 7 and "hello B".
        Assert.Equal(groupB ? 7 : 5, lives.Value);
        Assert.Equal(lives.Value, KorGm.RemoteSettings.GetInt("lives", -1));
        Assert.Equal(1.5f, speed.Value);
        Assert.Equal(groupB ? "hello B" : "hello", greeting.Value);
        Assert.False(hard.Value);
        Assert.False(KorGm.RemoteSettings.HasKey("absent"));
        Assert.Contains("\"speed\":1.5", client.Store.GetString("settings"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_the_tracker_down_the_client_serves_the_stored_settings_and_initializes_when_it_is_back()
    {
        var folder = NewFolder();
        // The port is chosen up front because the client's address must stay valid for both
        // trackers and for the time between them.
        var port = FreeLoopbackPort();
        var url = "http://127.0.0.1:" + port + "/api";
        var registry = Path.Combine(folder, "games.json");
        var store = Path.Combine(folder, "client.db");
        var game = Registration(new JsonObject { ["lives"] = 4, ["mode"] = "earlier run" });
        // Written before the first tracker starts, which is given this same registry path.
        await GameRegistryFile.AddAsync(registry, game);

        long firstPlayer;
        var first = await StartTrackerAsync(folder, port);
        try
        {
            // This run exists to fill the store with settings and to learn the player id the later
            // client has to get back.
            var earlier = StartClient(url, game, store);
            Assert.True(earlier.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), earlier.Tail());
            firstPlayer = KorGm.PlayerId;
            CloseClient();
        }
        finally
        {
            await first.StopAsync();
        }

        // While the tracker is down the game's settings change, so the answer after its return is told apart.
        game.RemoteSettings = new JsonObject { ["lives"] = 9, ["mode"] = "tracker is back" };
        // Done while no tracker is running, so the second one starts with the new values: 4 can
        // only come from the store and 9 only from the new answer.
        await GameRegistryFile.AddAsync(registry, game, replace: true);

        var client = StartClient(url, game, store);
        var lives = new RemoteInt("lives", -1);
        var mode = new RemoteString("mode", "default");
        // The controller finishes even though the request failed, so the game can go on with
        // stored settings; KorGm itself reports the failure.
        Assert.True(client.StepUntil(() => KorGmControllerBase.IsInitialized, Patience), client.Tail());
        Assert.Equal(KorGm.InitializationStatus.Failed, KorGm.Status);
        Assert.False(KorGm.IsInitialized);
        // A response code of 0 means no HTTP answer came at all, as opposed to a tracker that
        // answered with an error.
        Assert.True(Logged(client, "Initialization FAILED!\nresponseCode: 0"), client.Tail());
        Assert.True(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal((4, "earlier run"), (lives.Value, mode.Value));
        Assert.Equal(4, KorGm.RemoteSettings.GetInt("lives", -1));

        // The same folder brings back the same database, so the player can be recognized, and the
        // same port makes the client's address work again.
        var second = await StartTrackerAsync(folder, port);
        try
        {
            // The client is not restarted here: it has to try again by itself while frames are
            // stepped.
            Assert.True(client.StepUntil(() => KorGm.IsInitialized, Patience), client.Tail());
            Assert.Equal(KorGm.InitializationStatus.Initialized, KorGm.Status);
            Assert.Equal(firstPlayer, KorGm.PlayerId);
            // The variables declared before the outage ended must change in place from the stored
            // values to the new ones.
            Assert.Equal((9, "tracker is back"), (lives.Value, mode.Value));
            Assert.Contains("tracker is back", client.Store.GetString("settings"), StringComparison.Ordinal);
            // Closed before the tracker stops, so the client does not run on against a dead
            // address. If an assertion throws first, DisposeAsync does it.
            CloseClient();
        }
        finally
        {
            await second.StopAsync();
        }
    }

    [Fact]
    public async Task A_self_signed_tracker_certificate_is_refused_while_plain_loopback_http_works()
    {
        var game = Registration(new JsonObject { ["lives"] = 2 });
        await tracker.Tracker.AddGameAsync(game);
        await using var forwarder = TlsForwarder.Start(new Uri(tracker.Tracker.TrackerUrl).Port);
        var httpsUrl = "https://127.0.0.1:" + forwarder.Port + "/api";

        // A client that trusts exactly this certificate reaches the tracker through the endpoint, so only the
        // certificate can stop the GM client.
        using (var handler = new SocketsHttpHandler())
        {
            var thumbprint = forwarder.Certificate.GetCertHashString();
            // Accepts the connection only if the chain is the sole complaint and the thumbprint
            // matches. A wrong host name would add another error flag and fail the comparison.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.RemoteCertificateChainErrors && certificate?.GetCertHashString() == thumbprint;
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
            // An empty form is enough, as only the presence of a tracker answer matters, not
            // whether the tracker accepts it.
            using var answer = await http.PostAsync(httpsUrl + "/initialize", new FormUrlEncodedContent([]));
            Assert.Contains("ServerReturnCode", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Both counters are read after the probe above, so later differences belong to the GM
        // client alone.
        var connectionsBefore = forwarder.Connections;
        var forwardedBefore = forwarder.Forwarded;
        var client = StartClient(httpsUrl, game, tracker.NewStorePath());
        // Waiting for either outcome lets a wrongly accepted certificate fail on the next line
        // with a clear message instead of running into the deadline.
        Assert.True(client.StepUntil(() => KorGm.Status is KorGm.InitializationStatus.Failed or KorGm.InitializationStatus.Initialized, Patience), client.Tail());
        Assert.False(KorGm.IsInitialized, "the client accepted a self-signed certificate");
        Assert.Equal(0, KorGm.PlayerId);
        Assert.True(Logged(client, "Initialization FAILED!\nresponseCode: 0"), client.Tail());
        // Rules out a false pass: the client must have connected to the endpoint and still have
        // sent nothing on to the tracker, which the next check covers.
        Assert.True(forwarder.Connections > connectionsBefore, "the client never reached the https endpoint");
        Assert.Equal(forwardedBefore, forwarder.Forwarded);
        CloseClient();

        // The same game then works over plain loopback HTTP, so the failure above was not caused
        // by its registration or secret.
        var plain = StartClient(tracker.Tracker.TrackerUrl, game, tracker.NewStorePath());
        Assert.True(plain.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), plain.Tail());
        Assert.Equal(2, KorGm.RemoteSettings.GetInt("lives", -1));
    }

    /// <summary>
    /// Gives each game a new id and secret, so tests on the shared tracker do not meet each other's
    /// players. The A/B test is optional, and without it the game has only its base settings.
    /// </summary>
    private static GameRegistration Registration(JsonObject remoteSettings, AbTestDefinition? abTest = null) => new()
    {
        GameId = Interlocked.Increment(ref _nextGameId),
        Secret = "startup-" + Guid.NewGuid().ToString("N"),
        HashIterations = 1000,
        RemoteSettings = remoteSettings,
        AbTest = abTest,
    };

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before
    /// returning so that a tracker can bind the number itself.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The registry and database names are fixed within the folder, so a second start with the same
    /// folder continues with the first one's players.
    /// </summary>
    private static Task<TrackerHandle> StartTrackerAsync(string folder, int port) => TrackerServer.StartAsync(new TrackerOptions
    {
        Urls = "http://127.0.0.1:" + port,
        RegistryPath = Path.Combine(folder, "games.json"),
        Storage = { SqlitePath = Path.Combine(folder, "tracker.db") },
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });

    /// <summary>
    /// The list is locked while it is searched, since a line added during the enumeration would
    /// make it throw.
    /// </summary>
    private static bool Logged(RealClient client, string fragment)
    {
        lock (client.Lines)
        {
            return client.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Closes the previous client first, so at most one is alive and the field always names the one
    /// DisposeAsync has to release.
    /// </summary>
    private RealClient StartClient(string trackerUrl, GameRegistration game, string storePath)
    {
        CloseClient();
        _client = new RealClient(trackerUrl, game.GameId, game.Secret, storePath);
        return _client;
    }

    private void CloseClient()
    {
        _client?.Dispose();
        _client = null;
        StudioEngine.ResetAllForTests();
    }

    /// <summary>
    /// Remembers the folder so that DisposeAsync deletes it even when the test fails.
    /// </summary>
    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "roadblock-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Filled from the query by its column aliases. The fields are long because SQLite integers are
    /// read as 64-bit values.
    /// </summary>
    private sealed record StoredPlayer(long Id, long AbTestId, long AbTestGroup);
}
