using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.RemoteSettings;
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
            // The running build is always supported by its own tracker, and every remote setting the client reads is answered.
            MinClientVersion = KorGmConfig.ClientVersionOf(new DeviceInfo().Version),
            GameSettings = { TrackProgress = true },
            RemoteSettings = RemoteSettingDefaults(),
        };
        await handle.AddGameAsync(registration, replace: true, cancellationToken);
        return handle;
    }

    private static JsonObject RemoteSettingDefaults() =>
        new(KorGmRemoteSettingDefaults.All.Select(pair => KeyValuePair.Create(pair.Key, JsonSerializer.SerializeToNode(pair.Value))));

    /// <summary>A loopback port that is free now, so the client's address is known before the tracker has started.</summary>
    public static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The address the tracker listens on for a loopback port.</summary>
    public static string LoopbackUrls(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The base URL the client uses for a tracker listening on <see cref="LoopbackUrls"/>.</summary>
    public static string ClientUrl(int port) => LoopbackUrls(port) + "/" + new TrackerOptions().BasePath.Trim('/');
}
