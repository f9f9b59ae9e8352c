using Roadblock.Engine.Objects;

namespace Roadblock.Studio.Utils;

/// <summary>
/// Base of a behaviour of which exactly one may exist: the first one becomes the instance and gets
/// <see cref="OnAwake"/>; later ones destroy their scene object at their creation point.
/// </summary>
/// <typeparam name="T">The subclass itself.</typeparam>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    static SingletonBehaviour()
    {
        StudioEngine.RegisterTestReset(static () => _instance = null);
    }

    /// <summary>The one instance, searched for in the loaded scenes when none is held; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsLive(_instance))
            {
                return _instance;
            }

            return Search();
        }
        set => _instance = value;
    }

    /// <summary>The subclass's initialisation; runs once, for the instance only.</summary>
    protected abstract void OnAwake();

    /// <summary>Creation point: becomes the instance, or destroys this duplicate. Subclasses use <see cref="OnAwake"/>.</summary>
    protected sealed override void Awake()
    {
        var instance = Instance;
        if (instance is null)
        {
            Search();
        }
        else if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }
    }

    private static T? Search()
    {
        var engine = StudioEngine.Current;
        _instance = engine.FindObjectOfType<T>();
        if (_instance is not null)
        {
            _instance.OnAwake();
        }
        else
        {
            engine.Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
        }

        return _instance;
    }

    // A destroyed object, or one of an engine that is no longer in use, counts as no instance.
    private static bool IsLive(T? instance) =>
        instance is not null && instance.IsAlive && ReferenceEquals(instance.Engine, StudioEngine.CurrentOrNull);
}
