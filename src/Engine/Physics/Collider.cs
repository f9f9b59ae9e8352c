using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Physics;

/// <summary>
/// Base of the colliders; a trigger reports contacts instead of blocking. <see cref="Behaviour.Enabled"/>
/// is the collider's on/off switch: a disabled collider, or one on a hidden object, takes part in no
/// contact and is never hit by a ray.
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider()
    {
    }

    /// <summary>True for a trigger collider.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The collider's shape in world space, as its object's transform places it now.</summary>
    public abstract OrientedBox WorldBox { get; }

    /// <summary>True when the collider takes part in contacts and rays: enabled, alive, on a shown object.</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>Changes whenever <see cref="WorldBox"/> has been worked out anew, so an unchanged value means an unchanged box.</summary>
    internal abstract long BoxStamp { get; }

    /// <summary>What the contact check saw of this collider at its last check; see <see cref="PhysicsWorld"/>.</summary>
    internal ContactTrack Track;
}
