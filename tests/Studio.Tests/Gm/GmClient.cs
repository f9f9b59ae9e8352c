using Roadblock.Studio.Gm;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>Drives the GM client through its handshake on a test engine.</summary>
internal static class GmClient
{
    public const string Secret = "s3cret-key-value";

    /// <summary>The tracker address the client is given; the scripted tracker answers it.</summary>
    public const string TrackerUrl = "https://tracker.test/api";

    /// <summary>Creates the remote settings first (as the controller does), then the client, and starts the handshake.</summary>
    public static void Start(ManualEngine engine, KorGmGameSettings? gameSettings = null)
    {
        _ = KorGm.RemoteSettings;
        KorGm.SetTrackerUrl(TrackerUrl);
        _ = new KorGm(gameSettings ?? new KorGmGameSettings("start-id", false, false, false));
        InternetConnectionController.Initialize();
        KorGm.Initialize(new KorGmConfig(7, Secret));
    }

    /// <summary>A successful handshake whose answer carries <paramref name="settingsJson"/> as the remote settings.</summary>
    public static void Receive(ManualEngine engine, string? settingsJson)
    {
        engine.Transport.Answer(200, TrackerAnswers.Initialize(settings: settingsJson));
        Start(engine);
        engine.Frames(6);
    }
}
