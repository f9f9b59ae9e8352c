using Roadblock.Engine.Objects;

namespace Roadblock.Game.Levels;

/// <summary>
/// Sits before the piece's <see cref="WallDrag"/> on the same object, so it sees the release first: a drop
/// near a free spot across a road is aimed at the nearest one, in that spot's rotation. A drop far from
/// every such spot is left to the drag, which flies the piece back.
/// </summary>
internal sealed class WallSnap : Behaviour
{
    /// <summary>The level's guide.</summary>
    public WallGuide? Guide { get; set; }

    /// <summary>The piece's drag, on the same object.</summary>
    public WallDrag? Drag { get; set; }

    /// <inheritdoc />
    protected override void OnPointerUp()
    {
        if (Drag is not { } drag || Guide is null || !WallGuide.CanPlace(drag) || Guide.Nearest(Transform.Position, drag) is not { } spot)
        {
            return;
        }

        drag.plantPos = spot.Object.Transform.Position;
        drag.rot = spot.AcrossForward ? 90 : 180;
        drag.plantPlace = true;
        Transform.Rotation = spot.AcrossForward ? drag.rot90 : drag.rot180;
    }
}
