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
/// <remarks>
/// When an attempt asks, on iOS (the status is the system's own answer from the start):
/// <list type="number">
/// <item>Nothing is asked once the user has answered, once the system request was made on this installation, or
/// while "idfaAuthorizationEnabled" is off; such an attempt is not counted. A request whose prompt was never answered
/// (the status is still undetermined at the next start) counts as not made: the system would ask again too.</item>
/// <item>Every other attempt adds one to the stored try count. None asks before the count reaches
/// "idfaAuthorizationInitialThreshold" (at least 1).</item>
/// <item>The first attempt that reaches it asks (the initial ask). Without "idfaAuthorizationWithCustomUi" asking is the
/// system request itself, so there is only one ask.</item>
/// <item>With the game's own screen, a user who closes it without going on is asked again every
/// "idfaAuthorizationInterval" attempts (at least 1) counted from the threshold, or at once when the attempt says
/// <c>overrideInterval</c>; the screen hears whether it is the initial one.</item>
/// <item>The continuation runs once the question is settled: at once when nothing is asked, else after the user's
/// answer, or when the game's screen is closed without going on. An attempt made while a question is open waits for
/// that same answer.</item>
/// </list>
/// </remarks>
public static class KorGmIDFAController
{
    private const string IdfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string IdfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string IdfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly KorLog Log = new(nameof(KorGmIDFAController), DebugLevels.Debug);

    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;
    private static Action? _callback;
    private static bool _isAsking;
    private static bool _isSettled;
    private static bool _isRunStarted;
    private static IDFAAuthorizationStatus? _answer;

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

    /// <summary>Raised each time an attempt is settled, whether the user was asked or not.</summary>
    public static event Action? AuthorizationSettled;

    /// <summary>True once an attempt of this run was settled (asked and answered, or not asked).</summary>
    public static bool IsSettled => _isSettled;

    /// <summary>The current status: the system's answer on iOS (not determined until the user answers), else not necessary.</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus =>
        Tracking() is not { } tracking ? IDFAAuthorizationStatus.NotNecessary : _answer ?? (IDFAAuthorizationStatus)(int)tracking.Status;

    /// <summary>True once the system request was made on this installation.</summary>
    public static bool IDFAAuthorizationRequested
    {
        get => Store.GetInt(IdfaAuthorizationRequestedKey) == 1;
        private set => Store.SetInt(IdfaAuthorizationRequestedKey, value ? 1 : 0);
    }

    /// <summary>True once the game's own explanation was shown at an initial attempt.</summary>
    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => Store.GetInt(IdfaAuthorizationInGameInitialShownKey) == 1;
        private set => Store.SetInt(IdfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    /// <summary>The remote setting of the number of attempts between two asks by the game's screen (iOS flow).</summary>
    public static int AuthorizationInterval => Variables().Interval;

    /// <summary>The remote setting of the attempt that may first ask (iOS flow).</summary>
    public static int AuthorizationInitialThreshold => Variables().InitialThreshold;

    private static int IDFAAuthorizationTotalTryCount
    {
        get => Store.GetInt(IdfaAuthorizationTotalTryCountKey);
        set => Store.SetInt(IdfaAuthorizationTotalTryCountKey, value);
    }

    private static Roadblock.Engine.Storage.IKeyValueStore Store => StudioEngine.Current.Store;

    /// <summary>Starts an attempt; <paramref name="callback"/> runs once the question is settled.</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        StartRun();
        if (_isAsking)
        {
            _callback += callback;
            return;
        }

        _callback = callback;
        if (!IsAuthorizationNeeded() || !IsAskDue(overrideInterval, out var isInitial))
        {
            ExecuteCallback();
            return;
        }

        TriggerRequestAuthorization(atStart, isInitial);
    }

    /// <summary>Makes the system request, once per installation and only while it is enabled remotely.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        StartRun();
        if (!Variables().Enabled || IDFAAuthorizationRequested)
        {
            // The game's screen went on, but there is nothing left to ask: the question is settled.
            if (_isAsking)
            {
                ExecuteCallback();
            }

            return;
        }

        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded())
        {
            return;
        }

        _isAsking = true;
        RaiseNativeUiAuthorizationInitiated(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        Tracking()!.RequestAuthorization(OnAnswered);
    }

    /// <summary>True exactly where the system asks the user: on iOS with its tracking prompt.</summary>
    public static bool IsAuthorizationNeeded()
    {
        if (Tracking() is null)
        {
            Log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }

        return true;
    }

    /// <summary>Runs the pending continuation, if any, and clears it; the game's screen calls it when closed without going on.</summary>
    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        _isAsking = false;
        _isSettled = true;
        callback?.Invoke();
        SafeEvents.Raise(AuthorizationSettled);
    }

    /// <summary>
    /// Settles the start of a run that makes no attempt (the start-up attempt is switched off), so those waiting for
    /// the question are not kept waiting; an open question is left to its answer.
    /// </summary>
    public static void SettleWithoutAttempt()
    {
        StartRun();
        if (!_isAsking)
        {
            ExecuteCallback();
        }
    }

    /// <summary>Creates the remote variables; run once after the first scene has loaded.</summary>
    [AfterFirstSceneLoaded(Order = 0)]
    internal static void Initialize()
    {
        Variables();
        StartRun();
    }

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
        _isAsking = false;
        _isSettled = false;
        _isRunStarted = false;
        _answer = null;
        AuthorizationStatusChanged = null;
        AuthorizationSettled = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
    }

    /// <summary>
    /// Once per run: a request stored by an earlier run whose prompt was never answered (the game ended while it
    /// showed) is forgotten, or no later start would ever ask again and the status would stay undetermined for good.
    /// </summary>
    private static void StartRun()
    {
        if (_isRunStarted)
        {
            return;
        }

        _isRunStarted = true;
        if (Tracking() is { Status: TrackingAuthorizationStatus.NotDetermined } && IDFAAuthorizationRequested)
        {
            IDFAAuthorizationRequested = false;
        }
    }

    private static ITrackingAuthorization? Tracking()
    {
        var device = StudioEngine.Current.Device;
        return device.Platform == RuntimePlatform.IPhonePlayer ? device.TrackingAuthorization : null;
    }

    private static (int Interval, int InitialThreshold, bool Enabled, bool WithCustomUi) Variables()
    {
        _idfaAuthorizationInterval ??= KorGmRemoteSettingDefaults.Int(KorGmRemoteSettingDefaults.IdfaAuthorizationInterval);
        _idfaAuthorizationInitialThreshold ??= KorGmRemoteSettingDefaults.Int(KorGmRemoteSettingDefaults.IdfaAuthorizationInitialThreshold);
        _idfaAuthorizationEnabled ??= KorGmRemoteSettingDefaults.Bool(KorGmRemoteSettingDefaults.IdfaAuthorizationEnabled);
        _idfaAuthorizationWithCustomUi ??= KorGmRemoteSettingDefaults.Bool(KorGmRemoteSettingDefaults.IdfaAuthorizationWithCustomUi);
        return (_idfaAuthorizationInterval, _idfaAuthorizationInitialThreshold, _idfaAuthorizationEnabled, _idfaAuthorizationWithCustomUi);
    }

    /// <summary>The rule written on the type: counts the attempt and tells whether it asks.</summary>
    private static bool IsAskDue(bool overrideInterval, out bool isInitial)
    {
        isInitial = false;
        var variables = Variables();
        if (IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined || IDFAAuthorizationRequested || !variables.Enabled)
        {
            return false;
        }

        var tries = ++IDFAAuthorizationTotalTryCount;
        var threshold = Math.Max(1, variables.InitialThreshold);
        if (tries < threshold)
        {
            return false;
        }

        isInitial = !IDFAAuthorizationInGameInitialShown;
        return isInitial || overrideInterval || (tries - threshold) % Math.Max(1, variables.Interval) == 0;
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        _isAsking = true;

        // Without a screen to show, waiting for one would leave the question open for good: ask the system directly.
        if (!Variables().WithCustomUi || IDFACustomUiAuthorizationInitiated is null)
        {
            RequestAuthorization(atStart, isInitial);
            return;
        }

        if (isInitial)
        {
            IDFAAuthorizationInGameInitialShown = true;
        }

        // The game's own screen ends by calling RequestAuthorization, or ExecuteCallback when closed without going on.
        SafeEvents.Raise(IDFACustomUiAuthorizationInitiated, atStart, isInitial);
    }

    private static void RaiseNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        foreach (var handler in IDFANativeUiAuthorizationInitiated?.GetInvocationList() ?? [])
        {
            SafeEvents.Run(() => ((Action<bool, bool, int>)handler)(atStart, isInitial, count));
        }
    }

    private static void OnAnswered(TrackingAuthorizationStatus answer)
    {
        var status = (IDFAAuthorizationStatus)(int)answer;
        _answer = status;
        SafeEvents.Raise(AuthorizationStatusChanged, status);
        ExecuteCallback();
    }
}
