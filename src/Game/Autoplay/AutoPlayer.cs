using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Input;
using Roadblock.Engine.Physics;
using Roadblock.Engine.UI;
using Roadblock.Game.Levels;
using Roadblock.Game.Movement;
using Roadblock.Game.Player;

namespace Roadblock.Game.Autoplay;

/// <summary>
/// A built-in player that plays through the same pointer input a person uses: on its turn it taps the open
/// marker nearest the finish or, now and then, drags a wall onto the opponent's road; after a level it presses
/// the panel's button, and it asks the application to quit once it has played the wanted number of levels.
/// </summary>
public sealed class AutoPlayer
{
    private const int ThinkFrames = 12;
    // Nothing else moves on the player's turn, so a turn still impossible after three seconds never comes.
    private const int StuckFrames = 180;
    private const int DragFrames = 20;
    private readonly EngineHost _engine;
    private readonly Random _random;
    private readonly ScriptedPointer _script = new();
    private GameManager? _level;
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

    /// <summary>Levels finished so far (won or lost).</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Levels won so far.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Turns taken so far.</summary>
    public int Turns { get; private set; }

    /// <summary>Starts playing: the player acts after every frame's update.</summary>
    public void Attach() => _engine.FrameUpdated += OnFrame;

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
            _level = level;
            _endCounted = false;
            _idleFrames = 0;
            _stuckFrames = 0;
        }

        if (level.winfail)
        {
            FinishLevel(level);
            return;
        }

        if (level.queue != 0 || IsPlayerMoving())
        {
            _idleFrames = 0;
            return;
        }

        if (++_idleFrames < ThinkFrames)
        {
            return;
        }

        _idleFrames = 0;
        if (TryTurn())
        {
            Turns++;
            _stuckFrames = 0;
        }
        else if (++_stuckFrames * ThinkFrames > StuckFrames)
        {
            // Every road closed and no wall left: start the level again, as a person would.
            _stuckFrames = 0;
            PressButton(_engine.Find("Restart button")?.GetBehaviour<Button>());
        }
    }

    private void FinishLevel(GameManager level)
    {
        if (!_endCounted)
        {
            _endCounted = true;
            LevelsPlayed++;
            LevelsWon += level.winPanel is { ActiveSelf: true } ? 1 : 0;
            _idleFrames = 0;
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
        var wantWall = _random.NextDouble() < WallChance;
        return (wantWall && TryDropWall()) || TryMove() || TryDropWall();
    }

    private bool TryMove()
    {
        var choosing = _engine.FindObjectOfType<PlayerChoosing>();
        var finish = _engine.FindWithTag(GameTags.Finish);
        if (choosing is null || finish is null)
        {
            return false;
        }

        Direction? best = null;
        var bestDistance = float.MaxValue;
        foreach (var marker in choosing.pos)
        {
            if (marker is not { ActiveSelf: true } || marker.GetBehaviour<Direction>() is not { } direction || !IsOpen(direction))
            {
                continue;
            }

            // A little noise keeps runs from being all alike.
            var distance = Vector3.Distance(direction.pos!.Position, finish.Transform.Position) + ((float)_random.NextDouble() * 0.5f);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = direction;
            }
        }

        if (best is null || ScreenTargets.OnObject(_engine, best.SceneObject, best.Transform.Position + new Vector3(0f, 0.2f, 0f)) is not { } point)
        {
            return false;
        }

        _script.Tap(point);
        _script.PlayNext(_engine.Pointer);
        return true;
    }

    private bool TryDropWall()
    {
        var piece = _engine.FindObjectsOfType<WallDrag>().FirstOrDefault(p => !p.isPlace && !p.mouseClick);
        var spot = OpponentFrontSpot();
        if (piece is null || spot is null)
        {
            return false;
        }

        var grab = ScreenTargets.OnObject(_engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        // Aim where the pointer ray crosses the piece's top over the spot, so the piece's centre lands on the spot.
        var top = piece.Transform.Position.Y + (BoardGeometry.WallSize.Z / 2f);
        var drop = ScreenTargets.Project(_engine, new Vector3(spot.Transform.Position.X, top, spot.Transform.Position.Z));
        if (grab is not { } from || drop is not { } to)
        {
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
        return true;
    }

    private Engine.Objects.SceneObject? OpponentFrontSpot()
    {
        var enemy = _engine.FindObjectOfType<EnemyBehaviour>();
        if (enemy?.poses[0] is not { } front)
        {
            return null;
        }

        var edge = (enemy.Transform.Position + front.Transform.Position) / 2f;
        Engine.Objects.SceneObject? nearest = null;
        var best = float.MaxValue;
        foreach (var spot in _engine.FindObjectsWithTag(GameTags.Rot90))
        {
            var d = Vector2.Distance(new Vector2(spot.Transform.Position.X, spot.Transform.Position.Z), new Vector2(edge.X, edge.Z));
            if (d < best)
            {
                best = d;
                nearest = spot;
            }
        }

        // A spot already holding a wall is no use; only a spot right on that edge counts.
        return best < 0.5f && !HasWallNear(nearest!) ? nearest : null;
    }

    private bool HasWallNear(Engine.Objects.SceneObject spot)
    {
        foreach (var wall in _engine.FindObjectsWithTag(GameTags.Wall))
        {
            if (Vector3.Distance(wall.Transform.Position, spot.Transform.Position + new Vector3(0f, WallDrag.PlacedHeight, 0f)) < 0.3f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsOpen(Direction direction) =>
        direction.pos is not null
        && direction.closePlane is not { Tag: GameTags.Ground }
        && direction.wallblock is not { isBlocked: true }
        && direction.GetBehaviour<BoxCollider>() is { Enabled: true };

    private bool IsPlayerMoving() => _engine.FindObjectOfType<PlayerChoosing>() is { move: true };

    private void PressButton(Button? button)
    {
        if (button is not null && ScreenTargets.OnControl(_engine, button) is { } point)
        {
            _script.Tap(point);
            _script.PlayNext(_engine.Pointer);
        }
    }
}
