using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game;

/// <summary>The finish area: whoever enters it decides the level. Its trigger is off during the player's turn.</summary>
public sealed class FinishCollider : Behaviour
{
    /// <summary>The object tagged "Finish".</summary>
    public SceneObject? finish;

    /// <summary>The last object that entered.</summary>
    public SceneObject? obj;

    private BoxCollider? _box;

    /// <inheritdoc />
    protected override void Awake()
    {
        finish = Engine.FindWithTag(GameTags.Finish);
        _box = GetBehaviour<BoxCollider>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_box is not null && GameManager.instance is { } manager)
        {
            _box.Enabled = manager.queue != 0;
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
            manager.Win();
        }

        if (other.SceneObject.Tag == GameTags.Enemy)
        {
            obj = other.SceneObject;
            manager.Fail();
        }
    }
}
