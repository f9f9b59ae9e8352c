using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Controls;

/// <summary>
/// Where a wall may go: while the player holds a piece in their turn, every free spot across a road lights
/// up, and the one a release would take glows brightest. A release with the pointer's point on the board within
/// <see cref="SnapRadius"/> of a lit spot lands on the nearest one, in that spot's rotation; anywhere else the
/// piece flies back.
/// </summary>
internal sealed class WallGuide : Behaviour, IWallPlacement
{
    /// <summary>How far from a spot's centre a released piece still lands on it: half a cell.</summary>
    public const float SnapRadius = BoardGeometry.Cell * 0.5f;

    private const float Occupied = 0.3f;
    private static readonly Color Lit = new(255, 214, 64, 150);
    private static readonly Color Target = new(255, 120, 20, 255);
    private readonly List<GuideSpot> _spots = [];
    private readonly List<WallDrag> _pieces = [];
    private List<SceneObject> _walls = [];

    /// <summary>Adds a spot across a road, with its glow (hidden until a piece is held).</summary>
    public void AddSpot(GuideSpot spot)
    {
        spot.Glow.Enabled = false;
        _spots.Add(spot);
    }

    /// <summary>Adds one of the player's pieces; its releases land where this guide decides.</summary>
    public void AddPiece(WallDrag piece)
    {
        _pieces.Add(piece);
        piece.Placement = this;
    }

    /// <inheritdoc />
    public WallSpot? SpotFor(WallDrag piece, Vector3 boardPoint) =>
        CanPlace(piece) && Nearest(boardPoint, piece) is { } spot
            ? new WallSpot(spot.Object.Transform.Position, spot.AcrossForward)
            : null;

    /// <summary>The spot picked from the keyboard, lit while no piece is held.</summary>
    public GuideSpot? Selected { get; set; }

    /// <summary>Picks the next free spot in front of or beside a figure (left to right), and returns it.</summary>
    public GuideSpot? SelectNext(Vector3 figure)
    {
        var choices = _spots
            .Where(s => IsFree(s, null) && Flat(s.Object.Transform.Position, figure) <= (BoardGeometry.Cell * 0.5f) + 0.05f
                && s.Object.Transform.Position.Z >= figure.Z - 0.05f)
            .OrderBy(s => s.Object.Transform.Position.X)
            .ToList();
        if (choices.Count == 0)
        {
            return Selected = null;
        }

        var index = Selected is null ? -1 : choices.IndexOf(Selected);
        return Selected = choices[(index + 1) % choices.Count];
    }

    /// <summary>The spots across roads.</summary>
    public IReadOnlyList<GuideSpot> Spots => _spots;

    /// <summary>The free spot nearest to a point (across the board's plane) within the snap radius, if any.</summary>
    public GuideSpot? Nearest(Vector3 at, WallDrag? moving = null)
    {
        GuideSpot? best = null;
        var bestDistance = SnapRadius;
        foreach (var spot in _spots)
        {
            var distance = Flat(spot.Object.Transform.Position, at);
            if (distance <= bestDistance && IsFree(spot, moving))
            {
                best = spot;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>True while the player holds the piece and may place it now.</summary>
    public static bool CanPlace(WallDrag piece) => piece is { mouseClick: true, isPlace: false } && WallDrag.PlayerMayPlace;

    /// <inheritdoc />
    protected override void Start() => _walls = Engine.FindObjectsWithTag(GameTags.Wall);

    /// <inheritdoc />
    protected override void Update()
    {
        var held = _pieces.Find(CanPlace);
        var opponent = Engine.FindObjectOfType<EnemyBehaviour>()?.Transform.Position;
        foreach (var spot in _spots)
        {
            // While a piece is held, only the free spots across the opponent's own roads light up: those are worth a wall.
            var lit = held is not null ? IsFree(spot, held) && OnRoadsOf(opponent, spot) : ReferenceEquals(spot, Selected);
            var target = held is null ? ReferenceEquals(spot, Selected) : held.Landing is { } landing && Flat(landing.Position, spot.Object.Transform.Position) < 1e-3f;
            spot.Glow.Enabled = lit;
            spot.Glow.Color = target ? Target : Lit;
        }
    }

    /// <summary>True when a spot lies on one of the three roads out of the cell a figure stands on: ahead, left or right.</summary>
    public static bool OnRoadsOf(Vector3? figure, GuideSpot spot)
    {
        if (figure is not { } at)
        {
            return true;
        }

        var cell = BoardGeometry.CellTop(BoardMap.CellAt(at).Row, BoardMap.CellAt(at).Column);
        var p = spot.Object.Transform.Position;
        var half = BoardGeometry.Cell / 2f;
        return Flat(p, cell + new Vector3(0f, 0f, half)) < 0.1f || Flat(p, cell + new Vector3(half, 0f, 0f)) < 0.1f || Flat(p, cell - new Vector3(half, 0f, 0f)) < 0.1f;
    }

    private bool IsFree(GuideSpot spot, WallDrag? moving)
    {
        var at = spot.Object.Transform.Position;
        foreach (var wall in _walls)
        {
            if (!wall.IsDestroyed && !ReferenceEquals(wall, moving?.SceneObject) && Flat(wall.Transform.Position, at) < Occupied)
            {
                return false;
            }
        }

        return true;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
