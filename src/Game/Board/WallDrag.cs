using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

/// <summary>
/// One of the player's wall pieces: follows the pointer while held in the player's turn, and is placed on
/// release only in that turn, before the level ends, on a spot the level's placement decision allows;
/// otherwise it flies back. Until placed it stops no road.
/// </summary>
public sealed class WallDrag : Behaviour
{
    /// <summary>Height above a wall spot at which a placed wall stands.</summary>
    public const float PlacedHeight = 0.8f;

    /// <summary>The piece's own transform.</summary>
    public Transform? objectToPlace;

    /// <summary>0 until the piece first touches a spot, then 90 or 180 after the spot last touched.</summary>
    public int rot;

    /// <summary>The rotation over a "Rot90" spot.</summary>
    public Quaternion rot90 = Quaternion.Identity;

    /// <summary>The rotation over a "Rot180" spot, and after flying back.</summary>
    public Quaternion rot180 = Quaternion.Identity;

    /// <summary>The pointer went down on this piece and has not been released.</summary>
    public bool mouseClick;

    /// <summary>The piece has been placed; final.</summary>
    public bool isPlace;

    /// <summary>The piece touches a spot now.</summary>
    public bool plantPlace;

    /// <summary>The piece's position at the first frame.</summary>
    public Vector3 startPos;

    /// <summary>The position of the spot last touched.</summary>
    public Vector3 plantPos;

    /// <summary>The decision of where a release lands, when the level has one.</summary>
    public IWallPlacement? Placement { get; set; }

    /// <summary>The spot the piece would land on if let go now, while it is held in the player's turn; null when it would fly back.</summary>
    public WallSpot? Landing { get; private set; }

    /// <summary>True while the player may place or move a piece: their turn, the level not ended, both figures on their cells.</summary>
    public static bool PlayerMayPlace => GameManager.instance is { winfail: false, queue: 0, FiguresAtRest: true };

    /// <summary>True for an object that stops a road: any wall except one of the player's pieces not yet placed.</summary>
    public static bool Stops(SceneObject obj) => obj.Tag == GameTags.Wall && obj.GetBehaviour<WallDrag>() is not { isPlace: false };

    /// <inheritdoc />
    protected override void Start()
    {
        objectToPlace = Transform;
        startPos = Transform.Position;
    }

    /// <inheritdoc />
    protected override void OnPointerDown() => mouseClick = true;

    /// <inheritdoc />
    protected override void OnPointerUp()
    {
        if (isPlace)
        {
            return;
        }

        var spot = mouseClick && PlayerMayPlace ? LandingNow() : null;
        mouseClick = false;
        Landing = null;
        if (spot is { } landing)
        {
            Place(landing);
        }
        else
        {
            Transform.Position = startPos;
            Transform.Rotation = rot180;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!mouseClick || isPlace || !PlayerMayPlace)
        {
            Landing = null;
            return;
        }

        // The piece is drawn where a release would put it: on the spot in reach, else under the cursor.
        Landing = LandingNow();
        if (Landing is { } spot)
        {
            Transform.Position = new Vector3(spot.Position.X, Transform.Position.Y, spot.Position.Z);
            Transform.Rotation = spot.AcrossForward ? rot90 : rot180;
            return;
        }

        if (FollowPoint() is not { } point)
        {
            return;
        }

        Transform.Position = new Vector3(point.X, Transform.Position.Y, point.Z);
        if (rot == 180)
        {
            Transform.Rotation = rot180;
        }
        else if (rot == 90)
        {
            Transform.Rotation = rot90;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == GameTags.Rot90)
        {
            plantPos = other.Transform.Position;
            rot = 90;
            plantPlace = true;
        }
        else if (tag == GameTags.Rot180)
        {
            plantPos = other.Transform.Position;
            plantPlace = true;
            rot = 180;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other) => plantPlace = false;

    /// <summary>
    /// Where a release would land now. With the level's placement decision, judged from the pointer's point on
    /// the board; without one, the spot the piece touches.
    /// </summary>
    private WallSpot? LandingNow()
    {
        if (Placement is null)
        {
            return plantPlace ? new WallSpot(plantPos, rot == 90) : null;
        }

        return BoardPointer.Point(Engine) is { } point ? Placement.SpotFor(this, point) : null;
    }

    private Vector3? FollowPoint()
    {
        if (Placement is not null)
        {
            return BoardPointer.Point(Engine);
        }

        return Engine.Physics.RaycastFromScreen(Engine.Pointer.Position, out var hit) ? hit.Point : null;
    }

    private void Place(WallSpot spot)
    {
        isPlace = true;
        plantPos = spot.Position;
        plantPlace = true;
        rot = spot.AcrossForward ? 90 : 180;
        Transform.Rotation = spot.AcrossForward ? rot90 : rot180;
        Transform.Position = plantPos + new Vector3(0f, PlacedHeight, 0f);
        if (GameManager.instance is { } manager)
        {
            manager.PlayerPlacedWall(spot);
        }
    }
}
