using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>
/// Keeps a piece resting on the tray facing the player, so it reads as a wall rather than a stick edge-on:
/// the look turns, the piece's own rotation and collider stay as the rules set them.
/// </summary>
internal sealed class TrayPose : Behaviour
{
    /// <summary>The piece's drag, on the same object.</summary>
    public WallDrag? Drag { get; set; }

    /// <summary>The piece's visible body, a child.</summary>
    public Transform? Body { get; set; }

    /// <summary>The larger grip over the resting piece, shown only while it rests.</summary>
    public SceneObject? Grip { get; set; }

    /// <summary>The rotation the piece shows at rest.</summary>
    public Quaternion Facing { get; set; } = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Drag is null || Body is null)
        {
            return;
        }

        var resting = !Drag.mouseClick && !Drag.isPlace && Vector3.DistanceSquared(Transform.Position, Drag.startPos) < 1e-4f;
        Body.LocalRotation = resting ? Quaternion.Inverse(Transform.Rotation) * Facing : Quaternion.Identity;
        if (Grip is not null && Grip.ActiveSelf != resting)
        {
            Grip.SetActive(resting);
        }
    }
}
