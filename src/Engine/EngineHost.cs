using System.Collections;
using Roadblock.Engine.Audio;
using Roadblock.Engine.Input;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Scenes;
using Roadblock.Engine.Serialization;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Engine.UI;
using Roadblock.Engine.Web;

namespace Roadblock.Engine;

/// <summary>
/// One engine instance: the objects, the clocks, the services, the frame step, and the one runner every way of
/// running goes through. Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly bool _ownsTransport;
    private const int MaxFixedStepsPerFrame = 8;
    private double _fixedAccumulator;

    /// <summary>Creates an engine from its parts.</summary>
    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var clock = options.Clock ?? TimeProvider.System;
        Time = new FrameTime(clock);
        Log = options.Log ?? new EngineLog(clock);
        Store = options.Store ?? new MemoryKeyValueStore();
        Device = options.Device ?? new DeviceInfo();
        DataDirectory = options.DataDirectory;
        Serializer = new RecordSerializer(Log);
        _ownsTransport = options.Transport is null;
        Web = new WebRequests(options.Transport ?? new HttpFormPostTransport(), Log);
        Scheduler = new RoutineScheduler(Time, Log);
        Objects = new ObjectRegistry(Scheduler);
        Scenes = new SceneManager(this);
        Graphics = new Graphics(Objects);
        Physics = new PhysicsWorld(Objects, Graphics);
        Screen = new Screen(Device);
        Ui = new UiLayer(Screen, Objects);
        Pointer = new PointerInput(Ui, Physics);
        Keyboard = new KeyboardInput();
        Audio = new AudioOutput();
        Application = new ApplicationEvents();
    }

    /// <summary>Frame and fixed-step time.</summary>
    public FrameTime Time { get; }

    /// <summary>The log channels.</summary>
    public EngineLog Log { get; }

    /// <summary>The persistent key-value store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The record serializer.</summary>
    public RecordSerializer Serializer { get; }

    /// <summary>Form posts.</summary>
    public WebRequests Web { get; }

    /// <summary>Application and device information.</summary>
    public DeviceInfo Device { get; }

    /// <summary>Pause, focus and quit.</summary>
    public ApplicationEvents Application { get; }

    /// <summary>Scenes and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Colliders, contacts and rays.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The pointer.</summary>
    public PointerInput Pointer { get; }

    /// <summary>Sound effects.</summary>
    public AudioOutput Audio { get; }

    /// <summary>The keyboard.</summary>
    public KeyboardInput Keyboard { get; }

    /// <summary>The window's size and the render scale.</summary>
    public Screen Screen { get; }

    /// <summary>The main camera, the light and the visible meshes.</summary>
    public Graphics Graphics { get; }

    /// <summary>The controls drawn over the scene.</summary>
    public UiLayer Ui { get; }

    /// <summary>The platform backend (window); null when headless.</summary>
    public IHostBackend? Backend { get; set; }

    /// <summary>The data directory, when the application has one.</summary>
    public string? DataDirectory { get; }

    /// <summary>True once quitting has been delivered; the runner stops after this frame.</summary>
    public bool QuitRequested => Application.IsQuitting;

    /// <summary>Raised after the every-frame point of each frame (for tools and drivers).</summary>
    public event Action? FrameUpdated;

    internal RoutineScheduler Scheduler { get; }

    internal ObjectRegistry Objects { get; }

    /// <summary>Number of live routines (for tools and benchmarks).</summary>
    public int RoutineCount => Scheduler.Count;

    /// <summary>Creates an object in the world now; its behaviours get their creation point as they are added.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name, Scenes.ActiveScene, staged: false);
        Objects.Add(obj);
        return obj;
    }

    /// <summary>Destroys an object at the end of the current phase.</summary>
    public void Destroy(SceneObject obj) => Objects.Destroy(obj);

    /// <summary>Destroys one behaviour at the end of the current phase.</summary>
    public void Destroy(Behaviour behaviour) => Objects.Destroy(behaviour);

    /// <summary>The first live behaviour of type T on a shown object (or any object).</summary>
    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class => Objects.FindObjectOfType<T>(includeHidden);

    /// <summary>All live behaviours of type T.</summary>
    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class => Objects.FindObjectsOfType<T>(includeHidden);

    /// <summary>All live behaviours of type T, into a list the caller keeps (cleared first), so asking each frame allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeHidden = false) where T : class => Objects.FindObjectsOfType(into, includeHidden);

    /// <summary>The first shown object with the tag.</summary>
    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    /// <summary>All shown objects with the tag.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag) => Objects.FindAllWithTag(tag);

    /// <summary>All shown objects with the tag, into a list the caller keeps (cleared first).</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> into) => Objects.FindAllWithTag(tag, into);

    /// <summary>The first shown object with the name.</summary>
    public SceneObject? Find(string name) => Objects.Find(name);

    /// <summary>Every live object (for renderers and tools).</summary>
    public IReadOnlyList<SceneObject> AllObjects => Objects.Objects;

    /// <summary>Starts a routine owned by a behaviour; hidden or destroyed owners start nothing.</summary>
    public Routine StartRoutine(IEnumerator routine, Behaviour owner)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {owner.SceneObject?.Name ?? "?"} is hidden or destroyed.");
            var refused = Scheduler.Start(null, owner);
            refused.IsStopped = true;
            return refused;
        }

        return Scheduler.Start(routine, owner);
    }

    /// <summary>Queues an action for the main thread; it runs in the web phase of the next frame. Safe from any thread.</summary>
    public void RunOnMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Asks the platform for the advertising identifier; the answer arrives later on the main thread. Without a
    /// platform provider (the desktop) the answer is the all-zero id with tracking off.
    /// </summary>
    public bool RequestAdvertisingIdentifier(AdvertisingIdentifierCallback callback)
    {
        var provider = Device.AdvertisingIdentifierProvider;
        if (provider is not null)
        {
            return provider((id, tracking, error) => RunOnMainThread(() => callback(id, tracking, error)));
        }

        RunOnMainThread(() => callback(DeviceInfo.ZeroAdvertisingId, false, string.Empty));
        return true;
    }

    /// <summary>Runs one frame, in the engine's fixed order.</summary>
    public void Step()
    {
        Objects.DeferDestroys(true);
        try
        {
            // 1. Clocks.
            Time.Advance();

            // 2. Window and pointer events; pause, focus, quit.
            Backend?.PollEvents(this);
            Pointer.BeginFrame();
            Keyboard.BeginFrame();
            DeliverApplicationEvents();
            Objects.FlushDestroys();

            // 3. Finished web requests and other answers handed to the main thread.
            Web.DeliverFinished();
            RunMainThreadQueue();
            Objects.FlushDestroys();

            // 4. Scene loads.
            Scenes.Step();
            Objects.FlushDestroys();

            // 5. First-frame calls.
            Objects.RunPendingStarts();
            Objects.FlushDestroys();

            // 6. Fixed steps with their contact checks.
            RunFixedSteps();

            // 7. Pointer press and release.
            Pointer.Dispatch();
            Objects.FlushDestroys();

            // 8. Every-frame calls.
            Objects.NotifyUpdate();
            FrameUpdated?.Invoke();
            Objects.FlushDestroys();

            // 9. Routines and timed calls.
            Scheduler.Step();
            Objects.FlushDestroys();

            // 10. Drawing.
            Backend?.Render(this);
        }
        finally
        {
            Objects.DeferDestroys(false);
        }
    }

    /// <summary>
    /// The one frame runner: runs frames under <paramref name="pacing"/> until a limit in <paramref name="limits"/> is
    /// reached, quit included; returns the number of frames run.
    /// </summary>
    public long Run(RunLimits limits, FramePacing pacing)
    {
        ArgumentNullException.ThrowIfNull(pacing);
        var startSeconds = Time.RealtimeSinceStartup;
        var begun = pacing.Begin();
        long ran = 0;
        while (!limits.IsReached(ran, Time.RealtimeSinceStartup - startSeconds, QuitRequested))
        {
            pacing.BeforeFrame(ran, begun);
            Step();
            ran++;
        }

        return ran;
    }

    /// <summary>Releases the store and the transport.</summary>
    public void Dispose()
    {
        Web.CancelAll();
        if (_ownsTransport && Web.Transport is IDisposable transport)
        {
            transport.Dispose();
        }

        (Store as IDisposable)?.Dispose();
        Log.Dispose();
    }

    private void RunMainThreadQueue()
    {
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void DeliverApplicationEvents()
    {
        while (Application.TryTake(out var what, out var value))
        {
            Objects.Notify(new BehaviourHooks.ApplicationEvent(what, value));
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.ScaledDeltaTime;
        var steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (_fixedAccumulator >= step - 1e-7)
            {
                if (steps == MaxFixedStepsPerFrame)
                {
                    // Drop the backlog rather than replaying it in slow motion.
                    _fixedAccumulator = 0;
                    break;
                }

                _fixedAccumulator -= step;
                steps++;
                Time.FixedTime += step;
                Objects.NotifyFixedUpdate();
                Objects.FlushDestroys();
                Physics.CheckContacts();
                Objects.FlushDestroys();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }
}
