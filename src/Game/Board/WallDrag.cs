using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

/// <summary>One of the player's wall pieces: follows the pointer while held in the player's turn, snaps onto a wall spot on release, otherwise flies back.</summary>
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

        if (Placement?.SpotFor(this) is { } spot)
        {
            plantPos = spot.Position;
            rot = spot.AcrossForward ? 90 : 180;
            plantPlace = true;
            Transform.Rotation = spot.AcrossForward ? rot90 : rot180;
        }

        mouseClick = false;
        if (plantPlace)
        {
            isPlace = true;
            GameManager.instance?.QueueSwap();
            Transform.Position = plantPos + new Vector3(0f, PlacedHeight, 0f);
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
        // A piece follows the pointer only with both figures on their cells, as a road is chosen only then.
        if (!mouseClick || isPlace || GameManager.instance is not { winfail: false, queue: 0, FiguresAtRest: true })
        {
            return;
        }

        if (!Engine.Physics.RaycastFromScreen(Engine.Pointer.Position, out var hit))
        {
            return;
        }

        Transform.Position = new Vector3(hit.Point.X, Transform.Position.Y, hit.Point.Z);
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
}
