using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>
/// How a marker reads to the player: a coloured disc with an arrow while its road is open, a grey disc
/// without arrow while a wall blocks it, and nothing while it points at plain ground. Each side's markers
/// show only while that side may move next (the player's in the player's turn, the opponent's otherwise),
/// so the opponent's never invite a tap and the two sides' markers never overlap.
/// </summary>
internal sealed class MarkerVisual : Behaviour
{
    private static readonly Color Blocked = new(120, 120, 124);
    private readonly List<MeshRenderer> _arrow = [];
    private Direction? _direction;
    private Color _open;

    /// <summary>True on the opponent's markers.</summary>
    public bool Opponent { get; set; }

    /// <summary>The marker's disc.</summary>
    public MeshRenderer? Disc { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        _direction = GetBehaviour<Direction>();
        _open = Disc?.Color ?? Color.White;
        if (_direction?.arrow is { } arrow)
        {
            Collect(arrow, _arrow);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_direction is null)
        {
            return;
        }

        var blocked = _direction.wallblock is { isBlocked: true };
        var ownTurn = GameManager.instance is not { } manager || (manager.queue == 0) != Opponent;
        var hidden = _direction.closePlane is { Tag: GameTags.Ground } || !ownTurn;
        if (Disc is not null)
        {
            Disc.Enabled = !hidden;
            Disc.Color = blocked ? Blocked : _open;
        }

        foreach (var mesh in _arrow)
        {
            mesh.Enabled = !blocked && !hidden;
        }
    }

    private static void Collect(SceneObject obj, List<MeshRenderer> into)
    {
        into.AddRange(obj.GetBehaviours<MeshRenderer>());
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
