using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Movement;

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

    private BoxCollider? _collider;
    private MeshRenderer? _arrowMesh;

    /// <inheritdoc />
    protected override void Awake()
    {
        wallblock = SceneObject.GetBehaviourInChildren<WallBlock>();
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
        directionName = other.SceneObject.Name;
        pos = other.Transform;
        closePlane = other.SceneObject;
        if (other.SceneObject.Tag == GameTags.Ground)
        {
            SceneObject.SetActive(false);
        }
    }
}
