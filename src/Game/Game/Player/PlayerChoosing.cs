using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;
using Roadblock.Game.Movement;

namespace Roadblock.Game.Player;

/// <summary>The player's road choice: a tap on one of the three markers moves the figure onto its target and hands the turn over.</summary>
public sealed class PlayerChoosing : Behaviour
{
    /// <summary>Longest ray a tap casts.</summary>
    public const float TapRayLength = 100f;

    /// <summary>The mover on the same object.</summary>
    public Mover? mover;

    /// <summary>The figure is moving.</summary>
    public bool move;

    /// <summary>The turn state as read this frame (2 after a choice in this frame).</summary>
    public int queue;

    /// <summary>Set when the front road was chosen.</summary>
    public bool front;

    /// <summary>The marker object that was tapped.</summary>
    public SceneObject? clickPlant;

    /// <summary>The three markers by direction: 0 front, 1 right, 2 left.</summary>
    public SceneObject[] pos = new SceneObject[3];

    /// <summary>The figure's animator.</summary>
    public Animator? anim;

    private Action? _stopMove;

    /// <summary>Ends the movement.</summary>
    public void StopMove() => move = false;

    /// <inheritdoc />
    protected override void Awake()
    {
        mover = GetBehaviour<Mover>();
        _stopMove = StopMove;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            return;
        }

        queue = manager.queue;
        var pointer = Engine.Pointer;
        if (pointer.PressedThisFrame && !pointer.PressHitControl && queue == 0)
        {
            TryChoose(manager);
        }

        if (move && clickPlant?.GetBehaviour<Direction>() is { } chosen)
        {
            mover?.Direction(chosen);
            Invoke(_stopMove!, 1f);
        }

        if (queue == 0)
        {
            foreach (var marker in pos)
            {
                marker?.SetActive(true);
            }
        }
    }

    private void TryChoose(GameManager manager)
    {
        if (!Engine.Physics.RaycastFromScreen(Engine.Pointer.Position, out var hit, TapRayLength))
        {
            return;
        }

        var tapped = hit.SceneObject;
        if (tapped.Tag != GameTags.Player || manager.winfail || tapped.GetBehaviour<Direction>() is not { } direction)
        {
            return;
        }

        move = true;
        clickPlant = tapped;
        queue = 2;
        manager.QueueSwap();
        switch (direction.posNum)
        {
            case 0:
                pos[0]?.SetActive(false);
                anim?.SetTrigger("Zib");
                front = true;
                break;
            case 2:
                anim?.SetTrigger("LeftZib");
                pos[2]?.SetActive(false);
                break;
            case 1:
                pos[1]?.SetActive(false);
                anim?.SetTrigger("RightZib");
                break;
        }
    }
}
