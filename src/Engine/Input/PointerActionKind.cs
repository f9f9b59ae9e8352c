namespace Roadblock.Engine.Input;

/// <summary>What a pointer script does in a frame.</summary>
public enum PointerActionKind
{
    /// <summary>Nothing; the frame passes.</summary>
    Wait,

    /// <summary>The pointer moves to the point.</summary>
    Move,

    /// <summary>The pointer goes down at the point.</summary>
    Press,

    /// <summary>The pointer comes up at the point.</summary>
    Release,
}
