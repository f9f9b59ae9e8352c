using System.Globalization;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The behaviour that brings the GM client to life and ties it to the application: it survives scene loads, builds
/// the client at creation, starts the handshake on its first frame, relays pause, focus and quit, reports when the
/// installed version is too old, and applies the live tuner's quality setting as a rendering resolution.
/// Set <see cref="GameId"/>, <see cref="SecretKey"/>, <see cref="TrackerUrl"/> and <see cref="GameSettings"/>
/// (from the game's settings, never literals) before adding it to its object.
/// </summary>
public abstract class KorGmControllerBase : SingletonBehaviour<KorGmControllerBase>
{
    private static bool _isInitialized;

    private bool _firstFrame;

    static KorGmControllerBase()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Creates the controller with its remote variable (which creates the remote settings provider).</summary>
    protected KorGmControllerBase()
    {
        IdfaAuthenticationOnInitialize = KorGmRemoteSettingDefaults.Bool(KorGmRemoteSettingDefaults.IdfaAuthenticationOnInitialize);
        Log = new KorLog(nameof(KorGmControllerBase), DebugLevels.Debug);
    }

    /// <summary>Raised when <see cref="IsInitialized"/> becomes true.</summary>
    public static event Action? Initialized;

    /// <summary>Relayed application pause (true) and resume (false).</summary>
    public static event Action<bool>? PauseStateChanged;

    /// <summary>Relayed focus gain (true) and loss (false).</summary>
    public static event Action<bool>? FocusStateChanged;

    /// <summary>Relayed application quit.</summary>
    public static event Action? ApplicationQuit;

    /// <summary>The installed version is below the server's minimum.</summary>
    public static event Action? UpdateRequired;

    /// <summary>A quality setting produced a resolution other than the initial one (width, height).</summary>
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>True once the remote settings are ready (online or offline).</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized?.Invoke();
        }
    }

    /// <summary>The game's id at the tracker (a setting; must not be 0).</summary>
    public int GameId { get; set; }

    /// <summary>The game's secret key at the tracker (a setting; never logged).</summary>
    public string SecretKey { get; set; } = string.Empty;

    /// <summary>The tracker's base address (a setting).</summary>
    public string TrackerUrl { get; set; } = string.Empty;

    /// <summary>The game's own switches.</summary>
    public GameSettings GameSettings { get; set; } = new();

    /// <summary>Remote switch "idfaAuthenticationOnInitialize": ask for tracking authorization once ready.</summary>
    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    /// <summary>The controller's logger, named after its actual class once created.</summary>
    protected KorLog Log { get; private set; }

    /// <summary>Runs the action now when initialized, else once when it becomes so.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once()
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized -= Once;
            action();
        }

        Initialized += Once;
    }

    /// <summary>Whether the installed version is below the server's minimum; no value before the handshake succeeded.</summary>
    public static bool? IsUpdateRequired()
    {
        var log = Instance?.Log ?? new KorLog(nameof(KorGmControllerBase), DebugLevels.Debug);
        if (!KorGm.IsInitialized)
        {
            log.Error("Korvo GM is not initialized yet!");
            return null;
        }

        var clientVersion = KorGm.Config!.ClientVersion;
        var minClientVersion = KorGm.GameSettings!.MinClientVersion;
        log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture)
            + " MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    /// <summary>Forgets the static state and listeners (tests only).</summary>
    private static void ResetForTests()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
        SceneObject.KeepAcrossLoads();
        _firstFrame = true;
        Log = new KorLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                _firstFrame = false;
                Log.Debug("First frame finished!");
            },
            ignoreTimeScale: true);
        InternetConnectionController.Initialize();

        // Server certificates: the engine's transport accepts one only when the platform's standard checks (chain
        // to a trusted root, validity, host name) report no error, and its hook can only add rejections; nothing
        // here loosens that.
        KorGm.SetTrackerUrl(TrackerUrl);
        var gameSettings = new KorGmGameSettings(StoreIdentifier(), GameSettings.LegacyMarketingEnabled,
            GameSettings.SubscriptionEnabled, GameSettings.PersistentProgressEnabled);
        _ = new KorGm(gameSettings);
        KorGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Log.Debug("Initializing");
        var config = new KorGmConfig(GameId, SecretKey);
        KorGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        KorGm.Initialize(config);
        DoAfterInitialized(AfterInitialized);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (KorGm.LiveTune is { } liveTune)
        {
            liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && KorGm.Config is { } config)
        {
            config.LastActiveAt = UtcNow;
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        SafeEvents.Raise(PauseStateChanged, paused);
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        SafeEvents.Raise(FocusStateChanged, focused);
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        if (KorGm.Config is { } config)
        {
            config.LastActiveAt = UtcNow;
        }

        ApplicationQuit?.Invoke();
    }

    /// <summary>
    /// Scales the rendering resolution with the quality setting: 10 keeps the initial resolution, 1 halves it. The
    /// engine turns it into a render scale, so fewer pixels are drawn while the window (and full screen) stay as they are.
    /// </summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture)
            + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = KorGm.LiveTune!;
        var width = (int)MathF.Round(multiplier * liveTune.InitialWidth, MidpointRounding.ToEven);
        var height = (int)MathF.Round(multiplier * liveTune.InitialHeight, MidpointRounding.ToEven);
        // The window keeps its size; the scene is rendered at this resolution and scaled up to it.
        Engine.Screen.SetResolution(width, height);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight)
        {
            return;
        }

        Log.Debug("Resolution is changed!");
        SafeEvents.Raise(ResolutionChanged, width, height);
    }

    private DateTime UtcNow => Engine.Time.Clock.GetUtcNow().UtcDateTime;

    private void AfterInitialized()
    {
        if (IdfaAuthenticationOnInitialize)
        {
            KorGmIDFAController.TryToInitiateAuthorization(true, true, null);
        }
        else
        {
            // No attempt at start: those waiting for the question hear that it is settled for this run.
            KorGmIDFAController.SettleWithoutAttempt();
        }

        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            UpdateRequired?.Invoke();
        }
    }

    private string StoreIdentifier() => Engine.Device.Platform switch
    {
        RuntimePlatform.Android => Engine.Device.Identifier,
        RuntimePlatform.IPhonePlayer => GameSettings.AppStoreId,
        _ => string.Empty,
    };
}
