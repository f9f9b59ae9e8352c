namespace Roadblock.Engine.Input;

/// <summary>The pointer (mouse or touch): position, pressed, released, held; presses go to the object under it.</summary>
public sealed class PointerInput
{
    internal PointerInput(EngineHost engine)
    {
        Engine = engine;
    }

    internal EngineHost Engine { get; }

    /// <summary>The pointer phase: dispatch this frame's press and release.</summary>
    internal void Dispatch()
    {
    }
}
