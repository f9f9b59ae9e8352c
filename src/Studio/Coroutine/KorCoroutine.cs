using System.Collections;

namespace Roadblock.Studio.Coroutine;

/// <summary>One registered routine: steps the caller's routine on the worker and notices when it ends or is stopped.</summary>
public sealed class KorCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _paused;
    private bool _stopped;

    /// <summary>Wraps a routine registered under a key, with an optional completion callback.</summary>
    public KorCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends, with true when it was stopped.</summary>
    public event Action<KorCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback: true when stopped, false when the routine ended by itself.</summary>
    public Action<bool>? Callback { get; set; }

    /// <summary>The key the routine is registered under.</summary>
    public string Key { get; }

    /// <summary>True from <see cref="Start"/> until the routine ends or is stopped.</summary>
    public bool Running => _running;

    /// <summary>While set, the wrapper waits frame by frame without stepping the routine. Nothing in the library sets it.</summary>
    internal bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Starts the wrapper on the worker; the caller's routine takes its first step one frame later.</summary>
    public void Start()
    {
        _running = true;
        CoroutineWorker.Instance.StartRoutine(CallWrapper());
    }

    /// <summary>Marks the routine stopped; it is never stepped again. The key stays registered.</summary>
    public void Stop() => MarkStopped();

    /// <summary>The wrapper routine: one frame's wait, then the caller's routine step by step.</summary>
    public IEnumerator CallWrapper()
    {
        // The registration completes inside the start call; the caller's routine begins after it.
        yield return null;

        var routine = _iEnumerator;
        while (_running)
        {
            if (_paused)
            {
                yield return null;
                continue;
            }

            if (routine is not null && StepRoutine(routine))
            {
                yield return routine.Current;
            }
            else
            {
                _running = false;
            }
        }

        var callback = Callback;
        if (callback is not null)
        {
            SafeEvents.Run(() => callback(_stopped));
        }

        SafeEvents.Raise(Finished, this, _stopped);
    }

    internal void MarkStopped()
    {
        _running = false;
        _stopped = true;
    }

    // A routine that throws counts as ended; otherwise its key would stay registered for good.
    private static bool StepRoutine(IEnumerator routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            SafeEvents.LogException(e);
            return false;
        }
    }
}
