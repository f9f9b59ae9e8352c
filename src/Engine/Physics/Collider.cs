using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Physics;

/// <summary>Base of the colliders; a trigger reports contacts instead of blocking.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>True for a trigger collider.</summary>
    public bool IsTrigger { get; set; }
}
