namespace Roadblock.Engine.Scenes;

/// <summary>A loaded scene: its name and build index.</summary>
public sealed class Scene(string name, int buildIndex)
{
    /// <summary>The scene's registered name.</summary>
    public string Name { get; } = name;

    /// <summary>The scene's build index.</summary>
    public int BuildIndex { get; } = buildIndex;

    /// <inheritdoc />
    public override string ToString() => $"{Name} (#{BuildIndex})";
}
