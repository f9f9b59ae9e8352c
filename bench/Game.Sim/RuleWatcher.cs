using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Sim;

/// <summary>
/// Checks the board's rules after every frame: figures come to rest exactly on road cells and never on the same
/// cell, a piece only carried over a road never counts as a wall on it, and no piece is placed outside the
/// player's turn or after the level has ended. Also counts the player's acts (hand-overs the player started).
/// </summary>
internal sealed class RuleWatcher(EngineHost engine, BoardLayout layout)
{
    private readonly Dictionary<WallDrag, bool> _placed = [];
    private readonly HashSet<WallDrag> _placedAtEnd = [];

    // Kept between frames: the watcher looks at the board every frame and must not be what the profile shows.
    private readonly List<WallDrag> _pieces = [];
    private readonly List<WallBlock> _blocks = [];
    private readonly List<BoxCollider> _colliders = [];
    private readonly List<BoxCollider> _wallBoxes = [];
    private PlayerChoosing? _player;
    private EnemyBehaviour? _enemy;
    private GameManager? _watched;
    private bool _playerMoving;
    private bool _enemyMoving;
    private bool _sharing;
    private bool _ended;
    private int _queue;

    public int OpponentOnGround { get; private set; }

    public int OffCell { get; private set; }

    public int SharedCells { get; private set; }

    public int HeldCounted { get; private set; }

    public int LatePlacements { get; private set; }

    public int PlayerActs { get; private set; }

    public void Check()
    {
        if (GameManager.instance is not { IsAlive: true } manager || !ReferenceEquals(manager.Engine, engine)
            || Figure(ref _player) is not { } player
            || Figure(ref _enemy) is not { } enemy)
        {
            return;
        }

        _playerMoving = Settled(player.SceneObject, player.move, _playerMoving, opponent: false);
        _enemyMoving = Settled(enemy.SceneObject, enemy.move, _enemyMoving, opponent: true);
        var sharing = !player.move && !enemy.move && BoardMap.CellAt(player.Transform.Position) == BoardMap.CellAt(enemy.Transform.Position);
        SharedCells += sharing && !_sharing ? 1 : 0;
        _sharing = sharing;

        if (!ReferenceEquals(_watched, manager))
        {
            _watched = manager;
            manager.LevelEnded += (_, _) =>
            {
                engine.FindObjectsOfType(_pieces);
                _placedAtEnd.UnionWith(_pieces.Where(p => p.isPlace));
            };
        }

        CheckPlacements(manager);
        CheckHeldPieces();
        PlayerActs += _queue == 0 && manager.queue == 2 && manager.tutucu == 0 ? 1 : 0;
        _ended = manager.winfail;
        _queue = manager.queue;
    }

    /// <summary>
    /// A piece placed in this frame must have been let go in the player's turn of a level still going: then its
    /// release started the hand-over, which saved the player's turn, or the level ended at that act, after the
    /// piece was placed. (This runs before the frame's timed calls, which may have handed the turn back since the
    /// last check, so the turn seen then proves nothing.)
    /// </summary>
    private void CheckPlacements(GameManager manager)
    {
        engine.FindObjectsOfType(_pieces);
        foreach (var piece in _pieces)
        {
            var was = _placed.GetValueOrDefault(piece);
            var inTurn = manager.winfail ? _placedAtEnd.Contains(piece) : manager.queue == 2 && manager.tutucu == 0;
            if (!was && piece.isPlace && (_ended || !inTurn))
            {
                LatePlacements++;
            }

            _placed[piece] = piece.isPlace;
        }
    }

    /// <summary>A road block that holds a wall although only pieces still in hand touch it.</summary>
    private void CheckHeldPieces()
    {
        engine.FindObjectsOfType(_blocks);
        if (!_blocks.Exists(static b => b.isBlocked))
        {
            return;
        }

        // The shown walls' own (first) colliders, when enabled: found among the colliders rather than among all objects.
        engine.FindObjectsOfType(_colliders);
        _wallBoxes.Clear();
        foreach (var box in _colliders)
        {
            if (box.Enabled && box.SceneObject.Tag == GameTags.Wall && ReferenceEquals(box.SceneObject.GetBehaviour<BoxCollider>(), box))
            {
                _wallBoxes.Add(box);
            }
        }

        foreach (var block in _blocks)
        {
            if (!block.isBlocked || block.GetBehaviour<BoxCollider>() is not { } box)
            {
                continue;
            }

            var touching = 0;
            var allHeld = true;
            foreach (var wallBox in _wallBoxes)
            {
                if (wallBox.WorldBox.Overlaps(box.WorldBox))
                {
                    touching++;
                    allHeld &= wallBox.SceneObject.GetBehaviour<WallDrag>() is { isPlace: false };
                }
            }

            if (touching > 0 && allHeld)
            {
                HeldCounted++;
            }
        }
    }

    /// <summary>The level's figure of this kind, looked up again only once the one found before is gone or hidden.</summary>
    private T? Figure<T>(ref T? known)
        where T : Behaviour
    {
        if (known is not { IsAlive: true, SceneObject.ActiveInHierarchy: true })
        {
            known = engine.FindObjectOfType<T>();
        }

        return known;
    }

    private bool Settled(SceneObject figure, bool moving, bool wasMoving, bool opponent)
    {
        if (wasMoving && !moving)
        {
            var position = figure.Transform.Position;
            var (row, column) = BoardMap.CellAt(position);
            var exact = BoardGeometry.CellTop(row, column) + new Vector3(0f, BoardGeometry.FigureHeight, 0f);
            OffCell += Vector3.Distance(exact, position) > 1e-4f ? 1 : 0;
            OpponentOnGround += opponent && !layout.IsRoad(row, column) ? 1 : 0;
        }

        return moving;
    }
}
