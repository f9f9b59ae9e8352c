using Roadblock.Engine.Routines;

namespace Roadblock.Engine.Scenes;

/// <summary>An asynchronous scene load; yield it from a routine to wait for it.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private bool _done;

    internal SceneLoadOperation(SceneDefinition definition, bool immediate, SceneBuilder builder)
    {
        Definition = definition;
        Immediate = immediate;
        Builder = builder;
    }

    /// <summary>Raised on the main thread once the scene has replaced the loaded ones.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Fraction of the load done, from 0 to 1; 1 only once the scene is in place.</summary>
    public float Progress { get; private set; }

    /// <inheritdoc />
    public override bool IsDone => _done;

    /// <summary>True when a later load replaced this one before it completed.</summary>
    public bool WasSuperseded { get; private set; }

    /// <summary>The scene being loaded.</summary>
    public SceneDefinition Definition { get; }

    internal bool Immediate { get; }

    internal SceneBuilder Builder { get; }

    internal int PartsBuilt { get; private set; }

    internal bool AllPartsBuilt => PartsBuilt >= Definition.Parts.Count;

    internal void BuildNextPart()
    {
        Definition.Parts[PartsBuilt](Builder);
        PartsBuilt++;
        // The last share is kept for putting the scene in place.
        Progress = PartsBuilt / (Definition.Parts.Count + 1f);
    }

    internal void Complete()
    {
        Progress = 1f;
        _done = true;
        Completed?.Invoke(this);
    }

    internal void Supersede()
    {
        WasSuperseded = true;
        _done = true;
    }
}
