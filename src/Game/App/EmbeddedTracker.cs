using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Roadblock.Game.App;

/// <summary>The tracker run inside the game's process on a free loopback port, with its SQLite file in the data directory.</summary>
public static class EmbeddedTracker
{
    /// <summary>The mark of the tracker's lines in the game's log.</summary>
    public const string LogMark = "[tracker] ";

    /// <summary>
    /// Starts the tracker and registers the game with its id and secret. Its log lines go to <paramref name="log"/>,
    /// marked as the tracker's, when given; else to the console.
    /// </summary>
    public static async Task<TrackerHandle> StartAsync(string dataDirectory, GameSettingsFile settings, CancellationToken cancellationToken,
        string urls = "http://127.0.0.1:0", EngineLog? log = null)
    {
        var folder = Path.Combine(dataDirectory, "tracker");
        Directory.CreateDirectory(folder);
        var options = new TrackerOptions
        {
            Urls = urls,
            RegistryPath = Path.Combine(folder, "games.json"),
            AdminToken = settings.AdminToken,
            Storage = { SqlitePath = Path.Combine(folder, "tracker.db") },
            MinimumLogLevel = log is null ? MsLogLevel.Warning : TrackerLevel(log.MinimumLevel),
            LogSink = log is null ? null : (level, message) => log.Write(EngineLevel(level), LogMark + message),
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

    private static MsLogLevel TrackerLevel(LogLevel level) => level switch
    {
        LogLevel.Information => MsLogLevel.Information,
        LogLevel.Warning => MsLogLevel.Warning,
        _ => MsLogLevel.Error,
    };

    // The game's log has no debug channel; the tracker's debug lines only pass when asked for, as information.
    private static LogLevel EngineLevel(MsLogLevel level) => level switch
    {
        MsLogLevel.Warning => LogLevel.Warning,
        MsLogLevel.Error => LogLevel.Error,
        MsLogLevel.Critical => LogLevel.Exception,
        _ => LogLevel.Information,
    };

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
