using System.Numerics;

namespace Roadblock.Engine.Physics;

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's center in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size in the object's local space (scaled by the transform).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc />
    public override OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            var center = Vector3.Transform(Center, t.LocalToWorld);
            return new OrientedBox(center, t.Rotation, Size * t.LossyScale * 0.5f);
        }
    }
}
