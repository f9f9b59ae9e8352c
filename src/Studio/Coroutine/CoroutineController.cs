using System.Collections;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Coroutine;

/// <summary>
/// Starts frame-stepped routines on the worker under string keys, at most one routine per key, so that they can be
/// queried, overridden or stopped; reports starts and finishes.
/// </summary>
public static class CoroutineController
{
    private const DebugLevels LogLevel = DebugLevels.Warning;
    private static readonly Dictionary<string, KorCoroutine> _coroutines = new(StringComparer.Ordinal);

    static CoroutineController()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Raised when a routine has been registered (it is already in <see cref="Coroutines"/>).</summary>
    public static event Action<KorCoroutine>? CoroutineStarted;

    /// <summary>Raised when a registered routine ends (false) or is stopped (true).</summary>
    public static event Action<KorCoroutine, bool>? CoroutineFinished;

    /// <summary>The registered routines by key.</summary>
    public static IReadOnlyDictionary<string, KorCoroutine> Coroutines => _coroutines;

    /// <summary>The controller's logger.</summary>
    public static KorLog Log { get; } = new(nameof(CoroutineController), LogLevel);

    /// <summary>Starts a routine under its generated key.</summary>
    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>Starts a routine under <paramref name="key"/>, or under its generated key when none is given.</summary>
    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format("Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }

            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }

        StartRegistered(key, routine, onFinished);
    }

    /// <summary>Stops the routine registered under the routine's generated key; an empty routine is ignored.</summary>
    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
        {
            return;
        }

        StopCoroutine(GenerateKey(routine));
    }

    /// <summary>Stops the routine registered under <paramref name="key"/>.</summary>
    public static void StopCoroutine(string key)
    {
        if (_coroutines.TryGetValue(key, out var coroutine))
        {
            coroutine.MarkStopped();
            _coroutines.Remove(key);
            SafeEvents.Raise(CoroutineFinished, coroutine, true);
            Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
        else
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
        }
    }

    /// <summary>True when a routine of this kind is registered and running.</summary>
    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>True when <paramref name="key"/> is registered and its routine is running.</summary>
    public static bool IsCoroutineRunning(string key) => _coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;

    /// <summary>Invokes the action once after <paramref name="time"/> seconds (real seconds unless told otherwise).</summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var delay = DelayRoutine(time, actionToInvoke, ignoreTimeScale);
        if (key is null)
        {
            // Unregistered: no events, cannot be stopped or queried, any number at once.
            CoroutineWorker.Instance.StartRoutine(delay);
            return;
        }

        StartCoroutine(delay, key, overrideIfExists);
    }

    /// <summary>
    /// Invokes the action once after one fixed-step length. Under a key still registered the call is refused, unless
    /// <paramref name="overrideIfExists"/> makes it replace the pending one (which is stopped and never runs).
    /// </summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true, bool overrideIfExists = false)
    {
        var delay = DelayRoutine(StudioEngine.Current.Time.FixedDeltaTime, actionToInvoke, ignoreTimeScale);
        if (key is null)
        {
            CoroutineWorker.Instance.StartRoutine(delay);
            return;
        }

        // One routine per key either way: a refused call leaves the registered one its entry, an overriding one
        // stops it before registering itself.
        StartCoroutine(delay, key, overrideIfExists);
    }

    /// <summary>The key of a routine started without one: declaring class name followed by the routine's type name.</summary>
    internal static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null)
        {
            return string.Empty;
        }

        var type = routine.GetType();
        return type.DeclaringType is { } declaring ? declaring.Name + type.Name : string.Empty;
    }

    /// <summary>Empties the table, drops all listeners and restores the logger. Tests only.</summary>
    private static void ResetForTests()
    {
        _coroutines.Clear();
        CoroutineStarted = null;
        CoroutineFinished = null;
        Log.DebugLevel = LogLevel;
    }

    private static IEnumerator DelayRoutine(float time, Action actionToInvoke, bool ignoreTimeScale) =>
        ignoreTimeScale ? new WaitInRealtime(time, actionToInvoke) : new Wait(time, actionToInvoke);

    private static void StartRegistered(string key, IEnumerator? routine, Action<bool>? onFinished)
    {
        Log.Debug("Coroutine will be started. Key: " + key);
        var coroutine = new KorCoroutine(key, routine, onFinished);
        coroutine.Finished += OnCoroutineFinished;
        coroutine.Start();
        _coroutines.Add(key, coroutine);
        SafeEvents.Raise(CoroutineStarted, coroutine);
    }

    private static void OnCoroutineFinished(KorCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= OnCoroutineFinished;
        if (isStopped)
        {
            return;
        }

        // Only this wrapper's own entry may be removed; a newer routine under the same key keeps its entry.
        if (!_coroutines.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }

        _coroutines.Remove(coroutine.Key);
        SafeEvents.Raise(CoroutineFinished, coroutine, false);
    }
}
