using Roadblock.Engine.Scenes;

namespace Roadblock.Engine.Objects;

/// <summary>An object in a scene: a name, a tag, a transform, behaviours, shown or hidden.</summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true; // kept on show, hide and reparent, since every frame call asks it

    internal SceneObject(EngineHost engine, string name, Scene? scene, bool staged)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        IsStaged = staged;
        Transform = new Transform(this);
    }

    /// <summary>The engine that owns the object.</summary>
    public EngineHost Engine { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to, or null once it is kept across loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; private set; }

    /// <summary>True once the object has been destroyed (or is about to be, at the end of the phase).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's own shown flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are shown.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The object's behaviours in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal bool IsStaged { get; set; }

    /// <summary>Adds a behaviour; its creation point runs at once unless the object is hidden or still being built.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Adds an already constructed behaviour.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.SceneObject is not null)
        {
            throw new InvalidOperationException("The behaviour already belongs to an object.");
        }

        behaviour.SceneObject = this;
        _behaviours.Add(behaviour);
        if (!IsStaged && !IsDestroyed)
        {
            Engine.Objects.Register(behaviour);
            if (ActiveInHierarchy)
            {
                behaviour.RunAwake();
            }
        }

        return behaviour;
    }

    /// <summary>The first behaviour of type T on this object.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T match && !b.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>All behaviours of type T on this object.</summary>
    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
        {
            if (b is T match && !b.IsDestroyed)
            {
                list.Add(match);
            }
        }

        return list;
    }

    /// <summary>The first behaviour of type T on this object or its descendants (hidden ones too when asked).</summary>
    public T? GetBehaviourInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetBehaviour<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetBehaviourInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Makes a lifecycle call on this object's behaviours that it reaches, in the order they were added.</summary>
    internal void Notify<THook>(THook hook)
        where THook : struct, IBehaviourHook => BehaviourHooks.Notify(_behaviours, hook);

    /// <summary>Shows or hides the object (and so its descendants). Hiding stops the routines of its behaviours.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
        if (IsStaged || IsDestroyed)
        {
            return;
        }

        if (active)
        {
            AwakeHierarchy(this);
        }
        else
        {
            StopHierarchyRoutines(this);
        }
    }

    /// <summary>Recomputes the shown-in-hierarchy flag here and below, after a show, hide or reparent.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var shown = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (shown == _activeInHierarchy)
        {
            return; // the flags below follow this one, so they are still right
        }

        _activeInHierarchy = shown;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Keeps the object (a root) and its descendants across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        KeptAcrossLoads = true;
        Scene = null;
    }

    /// <summary>Destroys the object, its behaviours and its descendants at the end of the current phase.</summary>
    public void Destroy() => Engine.Objects.Destroy(this);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Tag})";

    private static void AwakeHierarchy(SceneObject obj)
    {
        // An object shown again and again (a marker hidden by its own contact and shown each frame) has nothing
        // left to wake; finding that out without the snapshots below keeps the toggle free of allocations.
        if (!obj._activeSelf || !HasUnwoken(obj))
        {
            return;
        }

        foreach (var b in obj._behaviours.ToArray())
        {
            if (!b.IsDestroyed)
            {
                b.RunAwake();
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            AwakeHierarchy(child.SceneObject);
        }
    }

    private static bool HasUnwoken(SceneObject obj)
    {
        foreach (var b in obj._behaviours)
        {
            if (!b.Awoken && !b.IsDestroyed)
            {
                return true;
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject._activeSelf && HasUnwoken(child.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    private static void StopHierarchyRoutines(SceneObject obj)
    {
        foreach (var b in obj._behaviours)
        {
            obj.Engine.Scheduler.StopAll(b);
        }

        foreach (var child in obj.Transform.Children)
        {
            StopHierarchyRoutines(child.SceneObject);
        }
    }
}
