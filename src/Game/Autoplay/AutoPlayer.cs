using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Input;
using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;

namespace Roadblock.Game.Autoplay;

/// <summary>
/// A built-in player that plays through the same pointer input a person uses: on its turn it taps the open
/// marker with the shortest way to the finish or, now and then, drags a wall onto the road the opponent would
/// take; after a level it presses the panel's button, and it asks the application to quit once it has played
/// the wanted number of levels. Its choices come only from its seeded random source, so a seed replays a game.
/// </summary>
public sealed class AutoPlayer
{
    private const int ThinkFrames = 12;
    // A turn still impossible after three seconds never comes: only a restart is left.
    private const int StuckFrames = 180;
    private const int DragFrames = 20;
    private readonly EngineHost _engine;
    private readonly Random _random;
    private readonly ScriptedPointer _script = new();
    private readonly Dictionary<(int Row, int Column), int> _visits = [];
    private readonly HashSet<(WallDrag Piece, (int, int) Edge)> _failedDrags = [];
    private GameManager? _level;
    private PlayerChoosing? _player;
    private EnemyBehaviour? _enemy;
    private Action? _checkLastAction;
    private int _idleFrames;
    private int _stuckFrames;
    private bool _endCounted;

    /// <summary>Creates a player for <paramref name="levels"/> levels (0 plays on without end).</summary>
    public AutoPlayer(EngineHost engine, int levels, Random random, double wallChance = 0.2)
    {
        _engine = engine;
        Levels = levels;
        _random = random;
        WallChance = wallChance;
    }

    /// <summary>Levels to play before quitting; 0 never quits.</summary>
    public int Levels { get; }

    /// <summary>Chance of dropping a wall instead of moving, when a wall piece is left.</summary>
    public double WallChance { get; }

    /// <summary>Whether the player restarts a level in which it has nothing left to do (a person would).</summary>
    public bool MayRestart { get; init; } = true;

    /// <summary>Levels finished so far (won or lost).</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Levels won so far.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Turns taken so far.</summary>
    public int Turns { get; private set; }

    /// <summary>Levels restarted so far.</summary>
    public int Restarts { get; private set; }

    /// <summary>Raised when a level ends: won or not, and the turns taken in it.</summary>
    public event Action<bool, int>? LevelEnded;

    private int LevelTurns { get; set; }

    /// <summary>Starts playing: the player acts after every frame's update.</summary>
    public void Attach()
    {
        // The built-in player starts at once; the title card is for people.
        Scenes.TitleCard.Seen = true;
        _engine.FrameUpdated += OnFrame;
    }

    /// <summary>Stops playing.</summary>
    public void Detach() => _engine.FrameUpdated -= OnFrame;

    private void OnFrame()
    {
        if (!_script.IsDone)
        {
            _script.PlayNext(_engine.Pointer);
            return;
        }

        var level = GameManager.instance;
        if (level is null || !level.IsAlive)
        {
            return;
        }

        if (!ReferenceEquals(level, _level))
        {
            StartLevel(level);
        }

        if (level.winfail)
        {
            FinishLevel(level);
            return;
        }

        if (level.queue != 0 || !level.FiguresAtRest)
        {
            _idleFrames = 0;
            return;
        }

        if (++_idleFrames < ThinkFrames)
        {
            return;
        }

        _idleFrames = 0;
        _checkLastAction?.Invoke();
        _checkLastAction = null;
        if (TryTurn())
        {
            Turns++;
            LevelTurns++;
            _stuckFrames = 0;
        }
        else if (++_stuckFrames * ThinkFrames > StuckFrames && MayRestart)
        {
            _stuckFrames = 0;
            Restarts++;
            PressButton(_engine.Find("Restart button")?.GetBehaviour<Button>());
        }
    }

    private void StartLevel(GameManager level)
    {
        _level = level;
        _player = _engine.FindObjectOfType<PlayerChoosing>();
        _enemy = _engine.FindObjectOfType<EnemyBehaviour>();
        _visits.Clear();
        _failedDrags.Clear();
        _checkLastAction = null;
        _endCounted = false;
        _idleFrames = 0;
        _stuckFrames = 0;
        LevelTurns = 0;
    }

    private void FinishLevel(GameManager level)
    {
        if (!_endCounted)
        {
            _endCounted = true;
            LevelsPlayed++;
            var won = level.winPanel is { ActiveSelf: true };
            LevelsWon += won ? 1 : 0;
            _idleFrames = 0;
            LevelEnded?.Invoke(won, LevelTurns);
        }

        if (Levels > 0 && LevelsPlayed >= Levels)
        {
            _engine.Application.Leave();
            return;
        }

        if (++_idleFrames < ThinkFrames * 3)
        {
            return;
        }

        _idleFrames = 0;
        var panel = level.winPanel is { ActiveSelf: true } ? level.winPanel : level.failPanel;
        PressButton(panel?.GetBehaviourInChildren<Button>());
    }

    private bool TryTurn()
    {
        if (_player is null || _enemy is null)
        {
            return false;
        }

        var map = BoardMap.Read(_engine);
        var wantWall = _random.NextDouble() < WallChance;
        return (wantWall && TryDropWall(map)) || TryMove(map) || TryDropWall(map);
    }

    /// <summary>Taps the open road with the shortest way to the finish; among equals, the cell visited least.</summary>
    private bool TryMove(BoardMap map)
    {
        Direction? best = null;
        var bestScore = double.MaxValue;
        foreach (var marker in _player!.pos)
        {
            if (marker is not { ActiveSelf: true } || marker.GetBehaviour<Direction>() is not { Road: RoadState.Open } direction)
            {
                continue;
            }

            var cell = BoardMap.CellAt(marker.Transform.Position);
            var distance = map.DistanceToFinish(cell);
            // A cell with no way on is still a move; visits keep the player from shuttling between two cells.
            var score = (distance == BoardMap.Unreachable ? 1000.0 : distance)
                + (_visits.GetValueOrDefault(cell) * 3.0)
                + (_random.NextDouble() * 0.5);
            if (score < bestScore && AimAt(marker) is not null)
            {
                bestScore = score;
                best = direction;
            }
        }

        if (best is null || AimAt(best.SceneObject) is not { } point)
        {
            return false;
        }

        var target = BoardMap.CellAt(best.Transform.Position);
        _visits[target] = _visits.GetValueOrDefault(target) + 1;
        _script.Tap(point);
        _script.PlayNext(_engine.Pointer);
        return true;
    }

    /// <summary>Where to tap for a marker: on it, or straight at it through a figure or wall that hides it.</summary>
    private Vector2? AimAt(SceneObject marker)
    {
        var aim = marker.Transform.Position + new Vector3(0f, 0.1f, 0f);
        if (ScreenTargets.OnObject(_engine, marker, aim) is { } point)
        {
            return point;
        }

        return ScreenTargets.Project(_engine, aim) is { } through
            && _engine.Ui.HitTest(through) is null
            && _engine.Physics.RaycastFromScreen(through, out var hit)
            && hit.SceneObject.Tag is GameTags.Enemy or GameTags.Wall
            ? through
            : null;
    }

    /// <summary>Drags a free piece onto the edge of the road the opponent would take, unless that would shut the player in.</summary>
    private bool TryDropWall(BoardMap map)
    {
        var pieces = _engine.FindObjectsOfType<WallDrag>();
        if (OpponentRoadToWall(map) is not { } road)
        {
            return false;
        }

        var edge = (road.From.Row + road.To.Row, road.From.Column + road.To.Column);
        var piece = pieces.FirstOrDefault(p => !p.isPlace && !p.mouseClick && !_failedDrags.Contains((p, edge)));
        if (piece is null || SpotOn(road.From, road.To) is not { } spot)
        {
            return false;
        }

        var grab = ScreenTargets.OnObject(_engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        // A drop is judged where the pointer meets the board, so the cursor goes onto the spot itself.
        var drop = ScreenTargets.Project(_engine, spot.Transform.Position);
        if (grab is not { } from || drop is not { } to)
        {
            _failedDrags.Add((piece, edge));
            return false;
        }

        // Hold still over the spot for a few contact checks before letting go.
        _script.Press(from);
        for (var i = 1; i <= DragFrames; i++)
        {
            _script.Move(Vector2.Lerp(from, to, i / (float)DragFrames));
        }

        _script.Wait(6).Release(to);
        _script.PlayNext(_engine.Pointer);

        // A drop that did not take is not tried again with the same piece on the same edge.
        _checkLastAction = () =>
        {
            if (!piece.isPlace)
            {
                _failedDrags.Add((piece, edge));
            }
        };
        return true;
    }

    /// <summary>The opponent's open road nearest the finish by its way there, or null when walling it would shut the player in.</summary>
    private ((int Row, int Column) From, (int Row, int Column) To)? OpponentRoadToWall(BoardMap map)
    {
        var from = BoardMap.CellAt(_enemy!.Transform.Position);
        var player = BoardMap.CellAt(_player!.Transform.Position);
        var playerWay = BestWay(map, _player.pos, player);
        ((int, int), (int, int))? best = null;
        var bestDistance = int.MaxValue;
        foreach (var marker in _enemy.poses)
        {
            if (marker?.GetBehaviour<Direction>() is not { Road: RoadState.Open })
            {
                continue;
            }

            var to = BoardMap.CellAt(marker.Transform.Position);
            var distance = map.DistanceToFinish(to);
            var walled = map.WithWall(from, to);
            if (distance < bestDistance && (playerWay == BoardMap.Unreachable || BestWay(walled, _player.pos, player) != BoardMap.Unreachable))
            {
                bestDistance = distance;
                best = (from, to);
            }
        }

        return best;
    }

    private static int BestWay(BoardMap map, SceneObject[] markers, (int Row, int Column) at)
    {
        var best = BoardMap.Unreachable;
        foreach (var marker in markers)
        {
            var to = BoardMap.CellAt(marker.Transform.Position);
            if (marker.GetBehaviour<Direction>() is { Road: RoadState.Open } && !map.IsWalled(at, to))
            {
                best = Math.Min(best, map.DistanceToFinish(to));
            }
        }

        return best;
    }

    private SceneObject? SpotOn((int Row, int Column) a, (int Row, int Column) b)
    {
        var middle = (BoardGeometry.CellTop(a.Row, a.Column) + BoardGeometry.CellTop(b.Row, b.Column)) / 2f;
        var tag = a.Row == b.Row ? GameTags.Rot180 : GameTags.Rot90;
        foreach (var spot in _engine.FindObjectsWithTag(tag))
        {
            var p = spot.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(middle.X, middle.Z)) < 0.3f)
            {
                return spot;
            }
        }

        return null;
    }

    private void PressButton(Button? button)
    {
        if (button is not null && ScreenTargets.OnControl(_engine, button) is { } point)
        {
            _script.Tap(point);
            _script.PlayNext(_engine.Pointer);
        }
    }
}
