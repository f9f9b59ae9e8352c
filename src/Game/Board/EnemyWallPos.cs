using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

/// <summary>A slot on one of the player's roads: where the opponent can plant a wall there, and whether one is already there.</summary>
public sealed class EnemyWallPos : Behaviour
{
    /// <summary>Rotation of a wall planted on a "Rot90" spot.</summary>
    public static readonly Vector3 Rot90Euler = new(-90f, 0f, 0f);

    /// <summary>Rotation of a wall planted on a "Rot180" spot.</summary>
    public static readonly Vector3 Rot180Euler = new(-90f, 90f, 0f);

    /// <summary>Where a wall planted in this slot is placed.</summary>
    public Vector3 plantPos;

    /// <summary>The rotation (Euler degrees) of such a wall.</summary>
    public Vector3 plantRot;

    /// <summary>The slot already holds a wall.</summary>
    public bool dolu;

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == GameTags.Rot90)
        {
            plantPos = other.Transform.Position + new Vector3(0f, WallDrag.PlacedHeight, 0f);
            plantRot = Rot90Euler;
        }
        else if (tag == GameTags.Rot180)
        {
            plantPos = other.Transform.Position + new Vector3(0f, WallDrag.PlacedHeight, 0f);
            plantRot = Rot180Euler;
        }
        else if (WallDrag.Stops(other.SceneObject))
        {
            dolu = true;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (WallDrag.Stops(other.SceneObject))
        {
            dolu = false;
        }
    }
}
