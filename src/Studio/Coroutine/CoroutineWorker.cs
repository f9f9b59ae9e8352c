using Roadblock.Engine.Objects;

namespace Roadblock.Studio.Coroutine;

/// <summary>The one persistent behaviour on which the keyed routines and delayed actions run.</summary>
public sealed class CoroutineWorker : Behaviour
{
    /// <summary>Name of the worker's scene object.</summary>
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    static CoroutineWorker()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Keys of the registered routines, in order of start (an inspection aid).</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>The worker, created on first use and kept across scene loads.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            var engine = StudioEngine.Current;
            if (_instance is null || !_instance.IsAlive || !ReferenceEquals(_instance.Engine, engine))
            {
                var obj = engine.CreateObject(ObjectName);
                _instance = obj.AddBehaviour<CoroutineWorker>();
                obj.KeepAcrossLoads();
            }

            return _instance;
        }
    }

    /// <summary>Forgets the worker. Tests only.</summary>
    private static void ResetForTests() => _instance = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A worker lives for the whole run; only a destroyed one (or a test's) lets go of the static events.
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(KorCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(KorCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
