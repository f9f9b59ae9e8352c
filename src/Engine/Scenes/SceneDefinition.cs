namespace Roadblock.Engine.Scenes;

/// <summary>A scene registered by name and build index, built in code from one or more parts.</summary>
/// <remarks>An asynchronous load builds one part per frame, so its progress fraction counts real work done.</remarks>
public sealed class SceneDefinition
{
    /// <summary>Defines a scene from its build parts, run in order.</summary>
    public SceneDefinition(string name, int buildIndex, params Action<SceneBuilder>[] parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        Name = name;
        BuildIndex = buildIndex;
        Parts = parts.Length == 0 ? [static _ => { }] : parts;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The scene's build index.</summary>
    public int BuildIndex { get; }

    /// <summary>The build parts.</summary>
    public IReadOnlyList<Action<SceneBuilder>> Parts { get; }
}
