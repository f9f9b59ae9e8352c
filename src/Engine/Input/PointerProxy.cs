using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Input;

/// <summary>
/// Hands the presses on this object's collider to another object, which then receives the press and its
/// release as if its own collider had been hit: a larger grip for a small or thin target.
/// </summary>
public sealed class PointerProxy : Behaviour
{
    /// <summary>The object that receives the presses.</summary>
    public SceneObject? Target { get; set; }
}
