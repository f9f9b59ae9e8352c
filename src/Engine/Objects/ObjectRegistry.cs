using System.Runtime.CompilerServices;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Routines;

namespace Roadblock.Engine.Objects;

/// <summary>The live objects and behaviours of the engine, with destroys applied at defined points.</summary>
internal sealed class ObjectRegistry(RoutineScheduler scheduler)
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Behaviour> _behaviours = new(1024);
    private readonly List<Behaviour> _notStarted = new(64);
    private readonly List<Collider> _colliders = new(256);

    // Behaviours whose type has the every-frame or fixed-step call, in creation order: the calls go through these
    // instead of testing every behaviour each frame.
    private readonly List<Behaviour> _updating = new(256);
    private readonly List<Behaviour> _fixedUpdating = new(64);

    // Behaviours of each type a find has asked for, in creation order, kept from the first such find on.
    private readonly Dictionary<Type, List<Behaviour>> _byType = [];
    private readonly List<SceneObject> _pendingObjectDestroys = [];
    private readonly List<Behaviour> _pendingBehaviourDestroys = [];
    private bool _destroysDeferred;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The registered colliders in creation order, so physics need not test every behaviour's type.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Makes a lifecycle call on every live behaviour it reaches, in creation order.</summary>
    public void Notify<THook>(THook hook)
        where THook : struct, IBehaviourHook => BehaviourHooks.Notify(_behaviours, hook);

    /// <summary>The every-frame call, to the behaviours that have one.</summary>
    public void NotifyUpdate() => BehaviourHooks.Notify(_updating, default(BehaviourHooks.Update));

    /// <summary>The fixed-step call, to the behaviours that have one.</summary>
    public void NotifyFixedUpdate() => BehaviourHooks.Notify(_fixedUpdating, default(BehaviourHooks.FixedUpdate));

    public void Add(SceneObject obj)
    {
        _objects.Add(obj);
        foreach (var b in obj.Behaviours)
        {
            Register(b);
        }
    }

    public void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        _notStarted.Add(behaviour);
        if (behaviour is Collider collider)
        {
            _colliders.Add(collider);
        }

        if (behaviour.HasUpdate)
        {
            _updating.Add(behaviour);
        }

        if (behaviour.HasFixedUpdate)
        {
            _fixedUpdating.Add(behaviour);
        }

        foreach (var (type, list) in _byType)
        {
            if (type.IsInstanceOfType(behaviour))
            {
                list.Add(behaviour);
            }
        }
    }

    /// <summary>From now on destroys wait for <see cref="FlushDestroys"/>; outside the frame loop they apply at once.</summary>
    public void DeferDestroys(bool deferred)
    {
        _destroysDeferred = deferred;
        if (!deferred)
        {
            FlushDestroys();
        }
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        _pendingObjectDestroys.Add(obj);
        if (!_destroysDeferred)
        {
            FlushDestroys();
        }
    }

    public void Destroy(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }

        behaviour.IsDestroyed = true;
        scheduler.Forget(behaviour);
        _pendingBehaviourDestroys.Add(behaviour);
        if (!_destroysDeferred)
        {
            FlushDestroys();
        }
    }

    /// <summary>Runs the destroy point of everything destroyed since the last flush and drops it.</summary>
    public void FlushDestroys()
    {
        while (_pendingObjectDestroys.Count > 0 || _pendingBehaviourDestroys.Count > 0)
        {
            var objects = _pendingObjectDestroys.ToArray();
            var behaviours = _pendingBehaviourDestroys.ToArray();
            _pendingObjectDestroys.Clear();
            _pendingBehaviourDestroys.Clear();
            foreach (var b in behaviours)
            {
                if (b.Awoken)
                {
                    b.Guard(static x => x.OnDestroy());
                }
            }

            foreach (var obj in objects)
            {
                CallDestroyHooks(obj);
                obj.Transform.Detach();
            }

            _objects.RemoveAll(static o => o.IsDestroyed);
            _behaviours.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            _notStarted.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            _colliders.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            _updating.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            _fixedUpdating.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            foreach (var list in _byType.Values)
            {
                list.RemoveAll(static b => b.IsDestroyed || b.SceneObject.IsDestroyed);
            }
        }
    }

    /// <summary>The first-frame point for behaviours created since the last frame.</summary>
    public void RunPendingStarts()
    {
        if (_notStarted.Count == 0)
        {
            return;
        }

        var count = _notStarted.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _notStarted[i];
            if (b.IsActiveAndEnabled && b.Awoken)
            {
                b.RunStart();
            }
        }

        _notStarted.RemoveAll(static b => b.Started || b.IsDestroyed || b.SceneObject.IsDestroyed);
    }

    public T? FindObjectOfType<T>(bool includeHidden) where T : class
    {
        foreach (var b in OfType<T>())
        {
            if (b.IsAlive && (includeHidden || b.SceneObject.ActiveInHierarchy))
            {
                return Unsafe.As<T>(b);
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeHidden) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeHidden);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) instead of a new list, for callers that ask every frame.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeHidden) where T : class
    {
        into.Clear();
        foreach (var b in OfType<T>())
        {
            if (b.IsAlive && (includeHidden || b.SceneObject.ActiveInHierarchy))
            {
                into.Add(Unsafe.As<T>(b));
            }
        }
    }

    // Games ask for a handful of types, many times a frame: each is listed once, then kept up to date as behaviours
    // come and go, so a find walks its own type's behaviours, not all of them.
    private List<Behaviour> OfType<T>()
        where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            list = [];
            foreach (var b in _behaviours)
            {
                if (b is T)
                {
                    list.Add(b);
                }
            }

            _byType.Add(typeof(T), list);
        }

        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) instead of a new list.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var b in obj.Behaviours)
        {
            scheduler.Forget(b);
        }

        foreach (var child in obj.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private static void CallDestroyHooks(SceneObject obj)
    {
        foreach (var b in obj.Behaviours)
        {
            if (b.Awoken && !b.IsDestroyed)
            {
                b.IsDestroyed = true;
                b.Guard(static x => x.OnDestroy());
            }

            b.IsDestroyed = true;
        }

        foreach (var child in obj.Transform.Children)
        {
            CallDestroyHooks(child.SceneObject);
        }
    }
}
