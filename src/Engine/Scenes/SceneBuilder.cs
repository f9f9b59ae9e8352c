using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Scenes;

/// <summary>Creates the objects of a scene being loaded; they join the world, and get their creation point, when the load completes.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _created = [];

    internal SceneBuilder(EngineHost engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    /// <summary>The engine the scene is loaded into (settings, store, device information).</summary>
    public EngineHost Engine { get; }

    /// <summary>The scene being built.</summary>
    public Scene Scene { get; }

    internal IReadOnlyList<SceneObject> Created => _created;

    /// <summary>Creates an object of the scene, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(Engine, name, Scene, staged: true);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        _created.Add(obj);
        return obj;
    }
}
