using System.Numerics;

namespace Roadblock.Engine.Physics;

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private OrientedBox _worldBox;
    private long _boxVersion = -1;
    private long _boxStamp;

    /// <summary>The box's center in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            _boxVersion = -1;
        }
    }

    /// <summary>The box's size in the object's local space (scaled by the transform).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            _boxVersion = -1;
        }
    }

    /// <inheritdoc />
    public override OrientedBox WorldBox
    {
        get
        {
            // Most colliders of a board never move: their box is computed once, not at every contact check.
            var t = Transform;
            if (_boxVersion != t.Version || _boxVersion < 0)
            {
                var center = Vector3.Transform(_center, t.LocalToWorld);
                _worldBox = new OrientedBox(center, t.Rotation, _size * t.LossyScale * 0.5f);
                _boxVersion = t.Version;
                _boxStamp++;
            }

            return _worldBox;
        }
    }

    /// <inheritdoc />
    internal override long BoxStamp => _boxStamp;
}
