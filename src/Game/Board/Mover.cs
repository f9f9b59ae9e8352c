using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>Glides a figure toward a marker's target, one frame at a time.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>Height above the target at which a figure comes to rest.</summary>
    public const float RestHeight = 1f;

    /// <summary>Share of the remaining distance closed per scaled second.</summary>
    public const float Speed = 8f;

    /// <summary>A marker reference (unused by the movement itself).</summary>
    public Direction? direction;

    /// <summary>The last target position.</summary>
    public Vector3 pos;

    private bool _hasTarget;

    /// <summary>One frame of movement toward the target of <paramref name="marker"/>.</summary>
    public void Direction(Direction marker)
    {
        if (marker.pos is null)
        {
            return; // the marker never touched anything: nowhere to go
        }

        var target = marker.pos.Position + new Vector3(0f, RestHeight, 0f);
        pos = target;
        _hasTarget = true;
        var factor = Math.Clamp(Engine.Time.DeltaTime * Speed, 0f, 1f);
        var current = Transform.Position;
        Transform.Position = current + ((target - current) * factor);
    }

    /// <summary>Puts the figure exactly on the last target, so a finished move always ends on a cell.</summary>
    public void Settle()
    {
        if (_hasTarget)
        {
            Transform.Position = pos;
        }
    }
}
