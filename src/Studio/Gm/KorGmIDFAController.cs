using Roadblock.Engine.Platform;
using Roadblock.Engine.Scenes;
using Roadblock.Studio.Gm.Models;
using Roadblock.Studio.Gm.RemoteSettings;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The gate for the user's permission to track the advertising id. Only iOS asks; everywhere else the status stays
/// <see cref="Models.IDFAAuthorizationStatus.NotNecessary"/> and every attempt just runs its continuation.
/// </summary>
public static class KorGmIDFAController
{
    private const string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly KorLog _log = new(nameof(KorGmIDFAController), DebugLevels.Debug);

    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;
    private static Action? _callback;

    static KorGmIDFAController()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Raised with the user's answer (iOS only).</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>Asks the game to show its own explanation before the system prompt (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>Announces a system prompt (atStart, isInitial, try count; iOS only).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    /// <summary>The current status.</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; private set; } = IDFAAuthorizationStatus.NotNecessary;

    /// <summary>The iOS prompt; without one no platform asks.</summary>
    public static ITrackingAuthorizationPrompt? Prompt { get; set; }

    /// <summary>True once the system request was made on this installation.</summary>
    public static bool IDFAAuthorizationRequested
    {
        get => Store.GetInt(_idfaAuthorizationRequestedKey) == 1;
        private set => Store.SetInt(_idfaAuthorizationRequestedKey, value ? 1 : 0);
    }

    /// <summary>True once the game's own explanation was shown at an initial attempt.</summary>
    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => Store.GetInt(_idfaAuthorizationInGameInitialShownKey) == 1;
        private set => Store.SetInt(_idfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    /// <summary>The remote setting of the minimum number of attempts between two prompts (iOS flow).</summary>
    public static int AuthorizationInterval => Variables().Interval;

    /// <summary>The remote setting of the attempt that may first prompt (iOS flow).</summary>
    public static int AuthorizationInitialThreshold => Variables().InitialThreshold;

    private static int IDFAAuthorizationTotalTryCount
    {
        get => Store.GetInt(_idfaAuthorizationTotalTryCountKey);
        set => Store.SetInt(_idfaAuthorizationTotalTryCountKey, value);
    }

    private static Roadblock.Engine.Storage.IKeyValueStore Store => StudioEngine.Current.Store;

    /// <summary>Starts an attempt; <paramref name="callback"/> runs once the question is settled.</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }

        IDFAAuthorizationStatus = Prompt!.Status;
        if (IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined || IDFAAuthorizationRequested || !Variables().Enabled)
        {
            ExecuteCallback();
            return;
        }

        IDFAAuthorizationTotalTryCount++;
        var isInitial = !IDFAAuthorizationInGameInitialShown;
        var due = overrideInterval || IDFAAuthorizationTotalTryCount >= AuthorizationInitialThreshold;
        if (!due)
        {
            ExecuteCallback();
            return;
        }

        TriggerRequestAuthorization(atStart, isInitial);
    }

    /// <summary>Makes the system request, once per installation and only while it is enabled remotely.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!Variables().Enabled || IDFAAuthorizationRequested)
        {
            return;
        }

        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded())
        {
            return;
        }

        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        Prompt!.Request(OnAnswered);
    }

    /// <summary>True exactly where the system asks the user: on iOS with its prompt.</summary>
    public static bool IsAuthorizationNeeded()
    {
        if (StudioEngine.Current.Device.Platform != RuntimePlatform.IPhonePlayer || Prompt is null)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }

        return true;
    }

    /// <summary>Runs the pending continuation, if any, and clears it.</summary>
    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>Creates the remote variables; run once after the first scene has loaded.</summary>
    [AfterFirstSceneLoaded(Order = 0)]
    internal static void Initialize() => Variables();

    /// <summary>Forgets all state and listeners (tests only).</summary>
    private static void ResetForTests()
    {
        foreach (var variable in new RemoteVariable?[] { _idfaAuthorizationInterval, _idfaAuthorizationInitialThreshold, _idfaAuthorizationEnabled, _idfaAuthorizationWithCustomUi })
        {
            variable?.Dispose();
        }

        _idfaAuthorizationInterval = _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = _idfaAuthorizationWithCustomUi = null;
        _callback = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        Prompt = null;
    }

    private static (int Interval, int InitialThreshold, bool Enabled, bool WithCustomUi) Variables()
    {
        _idfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);
        return (_idfaAuthorizationInterval, _idfaAuthorizationInitialThreshold, _idfaAuthorizationEnabled, _idfaAuthorizationWithCustomUi);
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!Variables().WithCustomUi)
        {
            RequestAuthorization(false, false);
            return;
        }

        if (isInitial)
        {
            IDFAAuthorizationInGameInitialShown = true;
        }

        // The game's own screen ends by calling RequestAuthorization, or the continuation runs when it is dismissed.
        IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
    }

    private static void OnAnswered(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        SafeEvents.Raise(AuthorizationStatusChanged, status);
        ExecuteCallback();
    }
}
