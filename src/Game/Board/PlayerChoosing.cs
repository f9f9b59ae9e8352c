using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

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
    private Direction? _tapped;

    /// <summary>Ends the movement, with the figure exactly on its cell.</summary>
    public void StopMove()
    {
        if (move)
        {
            mover?.Settle();
        }

        move = false;
    }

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
            _tapped = TappedMarker(manager) ?? _tapped;
        }

        TakeTappedRoad(manager);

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

    private Direction? TappedMarker(GameManager manager)
    {
        if (!Engine.Physics.RaycastFromScreen(Engine.Pointer.Position, out var hit, TapRayLength))
        {
            return null;
        }

        var tapped = hit.SceneObject;
        if (manager.winfail)
        {
            return null;
        }

        // A figure or a wall standing in front of one of the player's markers may hide it from the camera: a tap
        // on it then chooses the marker behind, or the player could be left with a road it can never tap. A piece
        // still to be placed is being picked up, not tapped through.
        if ((tapped.Tag is GameTags.Enemy or GameTags.Wall) && tapped.GetBehaviour<WallDrag>() is not { isPlace: false })
        {
            return MarkerBehind();
        }

        return tapped.Tag == GameTags.Player ? tapped.GetBehaviour<Direction>() : null;
    }

    private Direction? MarkerBehind()
    {
        if (Engine.Graphics.MainCamera is not { } camera)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(Engine.Pointer.Position);
        Direction? nearest = null;
        var best = TapRayLength;
        foreach (var marker in pos)
        {
            if (marker is { ActiveInHierarchy: true }
                && marker.GetBehaviour<BoxCollider>() is { Enabled: true } box
                && box.WorldBox.IntersectRay(ray, out var distance, out _)
                && distance <= best)
            {
                best = distance;
                nearest = marker.GetBehaviour<Direction>();
            }
        }

        return nearest;
    }

    /// <summary>
    /// A tap while a figure still glides waits until both stand on their cells, so every move starts from a
    /// cell; the road is judged then, so a marker over ground is never taken, whichever phase the tap fell in.
    /// </summary>
    private void TakeTappedRoad(GameManager manager)
    {
        if (_tapped is null)
        {
            return;
        }

        if (queue != 0 || manager.winfail || !_tapped.IsAlive || _tapped.Road is RoadState.Closed or RoadState.Occupied)
        {
            _tapped = null;
            return;
        }

        if (!manager.FiguresAtRest || _tapped.Road != RoadState.Open)
        {
            return;
        }

        var direction = _tapped;
        _tapped = null;
        if (direction.pos is { } target)
        {
            PlayLog.Move("player", Transform.Position, target.Position, Engine.Time.FrameCount);
        }

        move = true;
        clickPlant = direction.SceneObject;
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
