using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Input;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;

namespace Roadblock.Game.Sim;

/// <summary>
/// A player who does anything at any time through the pointer: taps near a random arrow, drags a random piece to
/// a random place (near a wall spot or anywhere on the board) and lets go after a random hold, in any turn and
/// also after the level has ended. It never presses a control, so it neither opens the menu nor restarts.
/// </summary>
internal sealed class RandomPlayer(EngineHost engine, Random random)
{
    private readonly ScriptedPointer _script = new();
    private int _wait;

    /// <summary>Pointer acts started so far.</summary>
    public int Acts { get; private set; }

    public void Attach() => engine.FrameUpdated += OnFrame;

    public void Detach() => engine.FrameUpdated -= OnFrame;

    private void OnFrame()
    {
        if (!_script.IsDone)
        {
            _script.PlayNext(engine.Pointer);
            return;
        }

        if (--_wait > 0 || GameManager.instance is not { IsAlive: true } manager || !ReferenceEquals(manager.Engine, engine))
        {
            return;
        }

        _wait = random.Next(1, 40);
        var roll = random.NextDouble();
        if (roll < 0.45)
        {
            TapNearArrow();
        }
        else if (roll < 0.95)
        {
            DragPiece();
        }
        else
        {
            Tap(new Vector2(random.Next(engine.Screen.Width), random.Next(engine.Screen.Height)));
        }

        Acts++;
    }

    private void TapNearArrow()
    {
        if (engine.FindObjectOfType<PlayerChoosing>() is not { } player || player.pos[random.Next(3)] is not { } marker)
        {
            return;
        }

        if (ScreenTargets.Project(engine, marker.Transform.Position + new Vector3(0f, 0.2f, 0f)) is { } point)
        {
            Tap(point + new Vector2(random.Next(-12, 13), random.Next(-12, 13)));
        }
    }

    /// <summary>A tap anywhere but on a control: the menu would stop the game and Restart would leave the level.</summary>
    private void Tap(Vector2 point)
    {
        engine.Ui.Layout();
        if (engine.Ui.HitTest(point) is null)
        {
            _script.Tap(point);
        }
    }

    private void DragPiece()
    {
        var pieces = engine.FindObjectsOfType<WallDrag>().Where(p => !p.isPlace).ToList();
        if (pieces.Count == 0)
        {
            TapNearArrow();
            return;
        }

        var piece = pieces[random.Next(pieces.Count)];
        var grab = ScreenTargets.OnObject(engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        if (grab is not { } from || ScreenTargets.Project(engine, Target()) is not { } to)
        {
            return;
        }

        var steps = random.Next(1, 21);
        _script.Press(from);
        for (var i = 1; i <= steps; i++)
        {
            _script.Move(Vector2.Lerp(from, to, i / (float)steps));
        }

        _script.Wait(random.Next(0, 150)).Release(to);
    }

    /// <summary>A board point: near a random wall spot (within one and a half cells), or anywhere over the board.</summary>
    private Vector3 Target()
    {
        var spots = engine.FindObjectsWithTag(GameTags.Rot90).Concat(engine.FindObjectsWithTag(GameTags.Rot180)).ToList();
        if (spots.Count > 0 && random.NextDouble() < 0.6)
        {
            var spot = spots[random.Next(spots.Count)].Transform.Position;
            var angle = random.NextDouble() * Math.PI * 2;
            var distance = random.NextDouble() * BoardGeometry.Cell * 1.5;
            return new Vector3(spot.X + (float)(Math.Cos(angle) * distance), BoardGeometry.SpotY, spot.Z + (float)(Math.Sin(angle) * distance));
        }

        var rows = spots.Count == 0 ? 8f : spots.Max(s => s.Transform.Position.Z);
        return new Vector3((float)((random.NextDouble() * 12) - 6), BoardGeometry.SpotY, (float)((random.NextDouble() * (rows + 4)) - 2));
    }
}
