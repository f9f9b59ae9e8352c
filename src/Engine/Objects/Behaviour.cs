using System.Collections;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Routines;

namespace Roadblock.Engine.Objects;

/// <summary>
/// A component on a scene object with lifecycle points the engine calls on the main thread.
/// Every hook is an empty virtual; the engine calls them through wrappers that enforce once-only
/// creation and first frame, skip disabled or hidden objects, and log (never rethrow) exceptions.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    protected Behaviour()
    {
        var frameCalls = FrameCalls.Of(GetType());
        HasUpdate = frameCalls.Update;
        HasFixedUpdate = frameCalls.FixedUpdate;
        HasContactCalls = frameCalls.Contacts;
    }

    /// <summary>True when the behaviour's type takes any of the trigger contact calls.</summary>
    internal bool HasContactCalls { get; }

    /// <summary>True when the behaviour's type has an every-frame call of its own (most only react to events).</summary>
    internal bool HasUpdate { get; }

    /// <summary>True when the behaviour's type has a fixed-step call of its own.</summary>
    internal bool HasFixedUpdate { get; }

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The engine that runs this behaviour.</summary>
    public EngineHost Engine => SceneObject.Engine;

    /// <summary>Shorthand for the object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Disabled behaviours get no first-frame, every-frame or fixed-step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True until the behaviour or its object is destroyed.</summary>
    public bool IsAlive => !IsDestroyed && SceneObject is not null && !SceneObject.IsDestroyed;

    /// <summary>True when enabled, alive, and its object is shown.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal bool Awoken { get; private set; }

    internal bool Started { get; private set; }

    internal bool IsDestroyed { get; set; }

    /// <summary>Starts a frame-stepped routine on this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.StartRoutine(routine, this);

    /// <summary>Stops one of this behaviour's routines.</summary>
    public void StopRoutine(Routine? routine) => Engine.Scheduler.Stop(routine);

    /// <summary>Stops all of this behaviour's routines.</summary>
    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls one of this behaviour's own operations after N scaled seconds.</summary>
    public void Invoke(Action operation, float seconds) => Engine.Scheduler.Invoke(this, operation, seconds);

    /// <summary>Cancels pending timed calls (all, or of one operation).</summary>
    public void CancelInvoke(Action? operation = null) => Engine.Scheduler.CancelInvoke(this, operation);

    /// <summary>True while a timed call (of the operation, when given) is pending.</summary>
    public bool IsInvoking(Action? operation = null) => Engine.Scheduler.IsInvoking(this, operation);

    /// <summary>The first behaviour of type T on the same object.</summary>
    public T? GetBehaviour<T>() where T : class => SceneObject.GetBehaviour<T>();

    /// <summary>Creation point: runs once, when the object is created or first shown.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>First-frame point: runs once, before the first every-frame call.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every-frame point.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Fixed-step point.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs when the behaviour or its object is destroyed (only for behaviours that were created).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A trigger contact with another collider began.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger contact lasted through another fixed step.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A trigger contact ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The pointer was pressed on this object's collider.</summary>
    protected internal virtual void OnPointerDown()
    {
    }

    /// <summary>The pointer that was pressed on this object was released (anywhere).</summary>
    protected internal virtual void OnPointerUp()
    {
    }

    internal void RunAwake()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Guard(static b => b.Awake());
    }

    internal void RunStart()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        Guard(static b => b.Start());
    }

    /// <summary>Makes a one-off call (creation, first frame, destroy, a click); an exception is logged, not thrown.</summary>
    internal void Guard(Action<Behaviour> call)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
    }
}
