using System.Reflection;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Scenes;

/// <summary>Registered scenes, loading (one scene at a time replaces all loaded ones) and the start-up hook.</summary>
public sealed class SceneManager
{
    private readonly EngineHost _engine;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = [];
    private readonly List<(int Order, string Name, Action Run)> _startupInitializers = [];
    private SceneLoadOperation? _pending;
    private bool _firstSceneLoaded;

    internal SceneManager(EngineHost engine)
    {
        _engine = engine;
    }

    /// <summary>Raised on the main thread after a scene has been put in place.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Number of registered scenes.</summary>
    public int SceneCount => _byIndex.Count;

    /// <summary>Registers a scene; names and build indices are unique.</summary>
    public void Register(SceneDefinition definition)
    {
        if (_byName.ContainsKey(definition.Name) || _byIndex.ContainsKey(definition.BuildIndex))
        {
            throw new InvalidOperationException($"A scene named {definition.Name} or with build index {definition.BuildIndex} is already registered.");
        }

        _byName.Add(definition.Name, definition);
        _byIndex.Add(definition.BuildIndex, definition);
    }

    /// <summary>Adds an initialiser that runs once after the first scene has loaded.</summary>
    public void AddStartupInitializer(Action initializer, int order = 0, string? name = null)
    {
        _startupInitializers.Add((order, name ?? initializer.Method.Name, initializer));
    }

    /// <summary>Adds every static method marked <see cref="AfterFirstSceneLoadedAttribute"/> in the given assemblies.</summary>
    public void AddStartupInitializers(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var mark = method.GetCustomAttribute<AfterFirstSceneLoadedAttribute>();
                    if (mark is null || method.GetParameters().Length != 0)
                    {
                        continue;
                    }

                    var run = method.CreateDelegate<Action>();
                    _startupInitializers.Add((mark.Order, type.FullName + "." + method.Name, run));
                }
            }
        }
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Loads a scene by name; it replaces the loaded scenes at the next frame.</summary>
    public SceneLoadOperation? LoadScene(string name) => Begin(Lookup(name), immediate: true);

    /// <summary>Loads a scene by build index; it replaces the loaded scenes at the next frame.</summary>
    public SceneLoadOperation? LoadScene(int buildIndex) => Begin(Lookup(buildIndex), immediate: true);

    /// <summary>Loads a scene by name over several frames, one build part per frame.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Begin(Lookup(name), immediate: false);

    /// <summary>Loads a scene by build index over several frames, one build part per frame.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex) => Begin(Lookup(buildIndex), immediate: false);

    /// <summary>The scene-load phase of a frame: builds the next part or puts a finished scene in place.</summary>
    internal void Step()
    {
        var op = _pending;
        if (op is null)
        {
            return;
        }

        do
        {
            try
            {
                op.BuildNextPart();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Building scene {op.Definition.Name} failed: {e.Message}");
                _engine.Log.Exception(e);
            }
        }
        while (op.Immediate && !op.AllPartsBuilt);

        if (!op.AllPartsBuilt)
        {
            return;
        }

        _pending = null;
        Apply(op);
    }

    private SceneDefinition? Lookup(string name)
    {
        if (_byName.TryGetValue(name, out var d))
        {
            return d;
        }

        _engine.Log.Error($"Scene '{name}' is not registered.");
        return null;
    }

    private SceneDefinition? Lookup(int buildIndex)
    {
        if (_byIndex.TryGetValue(buildIndex, out var d))
        {
            return d;
        }

        _engine.Log.Error($"No scene has build index {buildIndex}.");
        return null;
    }

    private SceneLoadOperation? Begin(SceneDefinition? definition, bool immediate)
    {
        if (definition is null)
        {
            return null;
        }

        _pending?.Supersede();
        var scene = new Scene(definition.Name, definition.BuildIndex);
        _pending = new SceneLoadOperation(definition, immediate, new SceneBuilder(_engine, scene));
        return _pending;
    }

    private void Apply(SceneLoadOperation op)
    {
        var registry = _engine.Objects;
        foreach (var obj in registry.Objects.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.KeptAcrossLoads && !obj.IsDestroyed)
            {
                registry.Destroy(obj);
            }
        }

        registry.FlushDestroys();
        ActiveScene = op.Builder.Scene;
        var created = op.Builder.Created;
        foreach (var obj in created)
        {
            obj.IsStaged = false;
            registry.Add(obj);
        }

        foreach (var obj in created)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var b in obj.Behaviours.ToArray())
            {
                if (!b.IsDestroyed)
                {
                    b.RunAwake();
                }
            }
        }

        if (!_firstSceneLoaded)
        {
            _firstSceneLoaded = true;
            RunStartupInitializers();
        }

        op.Complete();
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void RunStartupInitializers()
    {
        foreach (var (_, name, run) in _startupInitializers.OrderBy(i => i.Order))
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Start-up initialiser {name} failed: {e.Message}");
                _engine.Log.Exception(e);
            }
        }
    }
}
