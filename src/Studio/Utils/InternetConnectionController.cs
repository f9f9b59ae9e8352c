using System.Collections;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Routines;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Utils;

/// <summary>
/// Whether the device has a network connection, learnt by asking the platform once per second of real time;
/// announces changes and runs actions once a connection is available.
/// </summary>
public static class InternetConnectionController
{
    private const DebugLevels LogLevel = DebugLevels.Info;
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);
    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    static InternetConnectionController()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Raised with the new value whenever <see cref="HasConnection"/> changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>The monitor's logger.</summary>
    public static KorLog Log { get; } = new(nameof(InternetConnectionController), LogLevel);

    /// <summary>True while the platform reports the network reachable; false until <see cref="Initialize"/>.</summary>
    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value)
            {
                return;
            }

            _hasConnection = value;
            SafeEvents.Raise(StatusChanged, value);
        }
    }

    /// <summary>Stores the platform's reachability; only the change between reachable and not reachable counts.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (_internetReachability == value)
            {
                return;
            }

            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Reads the reachability now and starts polling it every second; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        InternetReachability = StudioEngine.Current.Device.InternetReachability;
        CoroutineController.StartCoroutine(CheckConnection());
    }

    /// <summary>Runs the action now when connected, otherwise once, at the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (HasConnection)
        {
            action();
            return;
        }

        void OnStatusChanged(bool connected)
        {
            if (!connected)
            {
                return;
            }

            StatusChanged -= OnStatusChanged;
            action();
        }

        StatusChanged += OnStatusChanged;
    }

    /// <summary>Back to the start state: offline, not initialised, no listeners. Tests only.</summary>
    private static void ResetForTests()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
        Log.DebugLevel = LogLevel;
    }

    private static IEnumerator CheckConnection()
    {
        while (true)
        {
            InternetReachability = StudioEngine.Current.Device.InternetReachability;
            yield return PollInterval;
        }
    }
}
