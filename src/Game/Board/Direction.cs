using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Board;

/// <summary>A direction marker: remembers the board piece under it as its move target, hides over ground, greys out when blocked.</summary>
public sealed class Direction : Behaviour
{
    /// <summary>The road block among the marker's children.</summary>
    public WallBlock? wallblock;

    /// <summary>The arrow shown on the marker.</summary>
    public SceneObject? arrow;

    /// <summary>Name of the object the marker last touched.</summary>
    public string directionName = string.Empty;

    /// <summary>The object the marker last touched: the move target.</summary>
    public Transform? pos;

    /// <summary>The object the marker last touched.</summary>
    public SceneObject? closePlane;

    /// <summary>The marker's direction for the player: 0 front, 1 right, 2 left.</summary>
    public int posNum;

    // A recorded piece counts as the one under the marker only this close to its centre (cells are 2 apart).
    private const float UnderTolerance = 0.25f;

    private SceneObject? _figure;
    private BoxCollider? _collider;
    private MeshRenderer? _arrowMesh;

    /// <summary>
    /// Whether the figure may take this road now: closed when walled or when the piece under the marker is
    /// ground (which includes the ring around the board); unknown until the marker has touched the piece
    /// under its present position; occupied while the other figure stands on or glides to that piece. Decided
    /// from the marker's own position, so it holds at any frame phase.
    /// </summary>
    public RoadState Road
    {
        get
        {
            if (wallblock is { isBlocked: true })
            {
                return RoadState.Closed;
            }

            if (closePlane is null || !IsUnder(closePlane))
            {
                return RoadState.Unknown;
            }

            if (closePlane.Tag != GameTags.Road)
            {
                return RoadState.Closed;
            }

            return GameManager.instance is { } manager && manager.OtherFigureOn(_figure, closePlane.Transform.Position) ? RoadState.Occupied : RoadState.Open;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        wallblock = SceneObject.GetBehaviourInChildren<WallBlock>();
        _figure = Transform.Parent?.SceneObject;
        _collider = GetBehaviour<BoxCollider>();
        _arrowMesh = arrow?.GetBehaviourInChildren<MeshRenderer>(includeHidden: true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var blocked = wallblock is { isBlocked: true };
        if (_collider is not null)
        {
            _collider.Enabled = !blocked;
        }

        if (_arrowMesh is not null)
        {
            _arrowMesh.Enabled = !blocked;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        // Only the board's pieces are targets: a figure, a marker or a road block of the other side passing
        // by would otherwise become the place to move to, half a cell off the grid.
        if (other.SceneObject.Tag is not (GameTags.Road or GameTags.Ground))
        {
            return;
        }

        directionName = other.SceneObject.Name;
        pos = other.Transform;
        closePlane = other.SceneObject;
        if (other.SceneObject.Tag == GameTags.Ground)
        {
            SceneObject.SetActive(false);
        }
    }

    private bool IsUnder(SceneObject piece)
    {
        var offset = piece.Transform.Position - Transform.Position;
        return new Vector2(offset.X, offset.Z).Length() <= UnderTolerance;
    }
}
