using System.Numerics;

namespace Roadblock.Engine.Animation;

/// <summary>A change of pose relative to the rest pose: an offset in the parent's space, a turn and a scale factor.</summary>
public readonly record struct AnimationPose(Vector3 Offset, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>No change.</summary>
    public static AnimationPose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>Both changes applied together: offsets add, turns compose, scales multiply.</summary>
    public AnimationPose Then(AnimationPose other) =>
        new(Offset + other.Offset, Quaternion.Normalize(other.Rotation * Rotation), Scale * other.Scale);
}
