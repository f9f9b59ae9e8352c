using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

/// <summary>The finish area: whoever enters it decides the level. Its trigger is off during the player's turn.</summary>
public sealed class FinishCollider : Behaviour
{
    /// <summary>The object tagged "Finish".</summary>
    public SceneObject? finish;

    /// <summary>The last object that entered.</summary>
    public SceneObject? obj;

    private BoxCollider? _box;
    private SceneObject? _enemy;

    /// <inheritdoc />
    protected override void Awake()
    {
        finish = Engine.FindWithTag(GameTags.Finish);
        _box = GetBehaviour<BoxCollider>();
    }

    /// <inheritdoc />
    protected override void Start() => _enemy = Engine.FindWithTag(GameTags.Enemy);

    /// <inheritdoc />
    protected override void Update()
    {
        if (_box is not null && GameManager.instance is { } manager)
        {
            _box.Enabled = manager.queue != 0;
            FailIfOpponentArrived(manager, _box);
        }
    }

    /// <summary>
    /// The opponent moves in the player's turn, while the area is off: once it stands in the area at rest, the
    /// level ends as the turn comes back, rather than at the player's next action (which may never come).
    /// </summary>
    private void FailIfOpponentArrived(GameManager manager, BoxCollider box)
    {
        if (manager.winfail || manager.queue != 0 || !manager.FiguresAtRest || _enemy is null)
        {
            return;
        }

        if (box.WorldBox.Contains(_enemy.Transform.Position))
        {
            obj = _enemy;
            manager.Fail(LevelEndReason.OpponentReachedFlags);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            return;
        }

        if (other.SceneObject.Tag == GameTags.Player)
        {
            obj = other.SceneObject;
            manager.Win(LevelEndReason.ReachedFlags);
        }

        if (other.SceneObject.Tag == GameTags.Enemy)
        {
            obj = other.SceneObject;
            manager.Fail(LevelEndReason.OpponentReachedFlags);
        }
    }
}
