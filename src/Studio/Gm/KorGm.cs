using System.Globalization;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Web;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The GM client's static face: the handshake with the tracker (waiting for a connection, retrying every
/// 10 seconds of real time after a failure), the client's shared state and its parts.
/// </summary>
public sealed partial class KorGm
{
    /// <summary>Delay in real seconds before a new attempt after a failure.</summary>
    public const int RetryIntervalInSeconds = 10;

    /// <summary>Answer member holding the game settings record as JSON text.</summary>
    public const string GameSettingsKey = "gameSettings";

    /// <summary>Answer member holding the server time in milliseconds since 1970.</summary>
    public const string ServerTimeKey = "serverTime";

    /// <summary>Answer member holding the player id.</summary>
    public const string PlayerIdKey = "playerId";

    /// <summary>Store page base address on Android.</summary>
    public const string AndroidStoreAddress = "https://play.google.com";

    /// <summary>Store page base address everywhere else.</summary>
    public const string IosStoreAddress = "https://apps.apple.com";

    private const double ClientApiVersion = 1.2;
    private const int FirstTimeoutSeconds = 5;
    private const int RetryTimeoutSeconds = 10;
    private const float AdvertisingIdWaitSeconds = 5f;

    private static readonly KorLog Log = new(nameof(KorGm), DebugLevels.Debug);

    private static KorRemoteSettingsProvider? _remoteSettings;
    private static InitializationStatus _status = InitializationStatus.NotStarted;
    private static bool _failedOnce;
    private static Dictionary<string, object?>? _parameters;
    private static TimeSpan _serverClientTimeDiff;

    static KorGm()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Sets the game settings and creates the client's parts.</summary>
    public KorGm(KorGmGameSettings gameSettings)
    {
        GameSettings = gameSettings;
        Reporting = new KorGmReporting();
        LiveTune = new KorGmLiveTune();
        PlayerProgress = new KorGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised once, when the handshake succeeds, with the answer's map and the merged game settings.</summary>
    public static event Action<Dictionary<string, object?>, KorGmGameSettings>? Initialized;

    /// <summary>Raised on every change of <see cref="Status"/>.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    /// <summary>Where the handshake stands.</summary>
    public enum InitializationStatus
    {
        /// <summary>The last attempt failed; a new one is scheduled.</summary>
        Failed = -1,

        /// <summary>Not started.</summary>
        NotStarted = 0,

        /// <summary>An attempt is running.</summary>
        Initializing = 1,

        /// <summary>An attempt after an earlier failure is being sent.</summary>
        RetryingToSolveConnectionProblems = 2,

        /// <summary>Waiting for a network connection.</summary>
        WaitingToConnectInternet = 3,

        /// <summary>The handshake succeeded.</summary>
        Initialized = 5,
    }

    /// <summary>Payments, push token, A/B attributes, advertising id and watched ads.</summary>
    public static KorGmReporting? Reporting { get; private set; }

    /// <summary>The live tuner.</summary>
    public static KorGmLiveTune? LiveTune { get; private set; }

    /// <summary>The player progress tracker.</summary>
    public static KorGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The player id from the tracker; 0 until the handshake succeeds.</summary>
    public static long PlayerId { get; private set; }

    /// <summary>The game settings record, merged with the tracker's on success.</summary>
    public static KorGmGameSettings? GameSettings { get; private set; }

    /// <summary>The configuration given to <see cref="Initialize"/>.</summary>
    public static KorGmConfig? Config { get; private set; }

    /// <summary>The tracker's base address (no trailing slash); set with <see cref="SetTrackerUrl"/>.</summary>
    public static string KorGmTrackerUrl { get; private set; } = string.Empty;

    /// <summary>Platform code reported on platforms other than iOS and Android.</summary>
    public static int SimulatePlatform { get; set; }

    /// <summary>True once the tracker has given a player id.</summary>
    public static bool IsInitialized => PlayerId != 0;

    /// <summary>Where the handshake stands.</summary>
    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            SafeEvents.Raise(StatusChanged, value);
        }
    }

    /// <summary>The server time as received by the handshake.</summary>
    public static DateTime ServerTime { get; private set; }

    /// <summary>The device clock corrected by the server time once it is known.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? UtcNow - _serverClientTimeDiff : UtcNow;

    /// <summary>The remote settings; created on first use, so it is the first listener of the client's events.</summary>
    public static KorRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new KorGmRemoteSettings();

    private static DateTime UtcNow => StudioEngine.Current.Time.Clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Sets the tracker's base address: an absolute https address, or http to this machine only. False (and nothing
    /// changes) for anything else.
    /// </summary>
    public static bool SetTrackerUrl(string? baseUrl)
    {
        if (!TrackerAddress.TryNormalize(baseUrl, out var normalized))
        {
            Log.Error("Tracker address is not an https address (or http to this machine): " + baseUrl, nameof(SetTrackerUrl));
            return false;
        }

        KorGmTrackerUrl = normalized;
        return true;
    }

    /// <summary>A form post to the tracker at base address + <paramref name="endpoint"/>, with the common fields.</summary>
    public static FormPost CreateRequest(string endpoint)
    {
        var post = StudioEngine.Current.Web.Post(KorGmTrackerUrl + endpoint);
        post.UseExpectContinue = false;
        post.AddField("clientApiVersion", ClientApiVersion.ToString(CultureInfo.InvariantCulture));
        post.AddField("secretKey", Config?.SecretKey);
        post.AddField("gameId", (Config?.GameId ?? 0).ToString(CultureInfo.InvariantCulture));
        return post;
    }

    /// <summary>A form post like <see cref="CreateRequest"/> that also names the player ("playerId").</summary>
    public static FormPost CreatePlayerRequest(string endpoint)
    {
        var post = CreateRequest(endpoint);
        post.AddField(PlayerIdKey, PlayerId.ToString(CultureInfo.InvariantCulture));
        return post;
    }

    /// <summary>True when this game's store id is known, so <see cref="OpenStorePage"/> has a page to open.</summary>
    public static bool HasStorePage => !string.IsNullOrEmpty(GameSettings?.AppStoreId);

    /// <summary>Opens this game's store page; the store id is escaped so it cannot change the address around it.</summary>
    public static bool OpenStorePage()
    {
        var id = GameSettings?.AppStoreId;
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("No store id to open the store page with.", nameof(OpenStorePage));
            return false;
        }

        var device = StudioEngine.Current.Device;
        var escaped = Uri.EscapeDataString(id);
        var url = device.Platform == RuntimePlatform.Android
            ? AndroidStoreAddress + "/store/apps/details?id=" + escaped
            : IosStoreAddress + "/app/id" + escaped;
        return device.OpenUrl(url);
    }

    /// <summary>Runs the action now when initialized, else once at <see cref="Initialized"/>.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, KorGmGameSettings> action)
    {
        if (IsInitialized)
        {
            action(_parameters!, GameSettings!);
            return;
        }

        void Once(Dictionary<string, object?> parameters, KorGmGameSettings gameSettings)
        {
            Initialized -= Once;
            action(_parameters!, GameSettings!);
        }

        Initialized += Once;
    }

    /// <summary>Runs the action now when initialized, else once at <see cref="Initialized"/>.</summary>
    public static void DoAfterInitialized(Action action) => DoAfterInitialized((_, _) => action());

    /// <summary>Forgets all client state and listeners (tests only).</summary>
    private static void ResetForTests()
    {
        Initialized = null;
        StatusChanged = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        _remoteSettings = null;
        PlayerId = 0;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        GameSettings = null;
        Config = null;
        KorGmTrackerUrl = string.Empty;
        SimulatePlatform = 0;
        _serverClientTimeDiff = TimeSpan.Zero;
        ServerTime = default;
    }

    /// <summary>
    /// A wait for routines that ends when the predicate holds or when the time (scaled seconds, counted down by each
    /// frame's duration) is up; the predicate is not asked once the time is up.
    /// </summary>
    public sealed class WaitUntilWithTimeout
    {
        private readonly Func<bool> _predicate;
        private float _timeout;

        /// <summary>Waits for <paramref name="predicate"/> at most <paramref name="timeout"/> scaled seconds.</summary>
        public WaitUntilWithTimeout(Func<bool> predicate, float timeout)
        {
            _predicate = predicate;
            _timeout = timeout;
        }

        /// <summary>Asked once per frame: counts down, then tells whether to keep waiting.</summary>
        public bool KeepWaiting
        {
            get
            {
                _timeout -= StudioEngine.Current.Time.ScaledDeltaTime;
                return _timeout > 0f && !_predicate();
            }
        }

        /// <summary>The engine wait that asks <see cref="KeepWaiting"/> each frame.</summary>
        public WaitUntil AsWait() => new(() => !KeepWaiting);
    }
}
