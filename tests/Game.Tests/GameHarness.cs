using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Game.App;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;
using Roadblock.Studio.Gm;

namespace Roadblock.Game.Tests;

/// <summary>The whole game, headless on a manual clock, driven through scripted pointer input; the GM client stays offline.</summary>
internal sealed class GameHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly ManualEngine _engine;

    public GameHarness(Action<IKeyValueStore>? prepareStore = null)
    {
        GameStatics.ResetForTests();
        var store = new MemoryKeyValueStore();
        prepareStore?.Invoke(store);
        _engine = new ManualEngine(ManualEngineOptions.Studio with { Store = store });
        Backend = new HeadlessBackend();
        Engine.Backend = Backend;
        GameSetup.RegisterScenes(Engine, new GameConfiguration { GameId = 1, SecretKey = "test-secret-key-0000", TrackerUrl = "http://127.0.0.1:9/api", Seed = 7 });
        Engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
    }

    public FakeTimeProvider Clock => _engine.Clock;

    public EngineHost Engine => _engine.Host;

    public HeadlessBackend Backend { get; }

    public List<(LogLevel Level, string Text)> Lines => _engine.Lines;

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("No level is loaded.");

    public PlayerChoosing Player => Engine.FindObjectOfType<PlayerChoosing>()!;

    public EnemyBehaviour Enemy => Engine.FindObjectOfType<EnemyBehaviour>()!;

    /// <summary>Opens the game at the loader and runs until a level scene has started.</summary>
    public GameHarness Start()
    {
        Engine.Scenes.LoadScene(GameScenes.LoaderName);
        RunUntilLevel();
        return this;
    }

    public void Frame() => _engine.Frame(FrameSeconds);

    public void Frames(int count) => _engine.Frames(count, FrameSeconds);

    /// <summary>Frames of another length, as a slower or faster machine draws them.</summary>
    public void Frames(int count, double frameSeconds) => _engine.Frames(count, frameSeconds);

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds));

    public void RunUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Frame();
        }

        Assert.Fail($"Not reached within {maxFrames} frames: {what ?? "condition"} (turn state {GameManager.instance?.queue}, ended {GameManager.instance?.winfail})");
    }

    /// <summary>Runs until a level scene is in place and its first frame has run.</summary>
    public void RunUntilLevel()
    {
        RunUntil(() => GameManager.instance is { IsAlive: true } && Engine.Scenes.ActiveScene?.BuildIndex > 0, what: "a level scene");
        Frames(2);
    }

    /// <summary>Plays the pointer script to its end.</summary>
    public void Play(Action<Engine.Input.ScriptedPointer> script)
    {
        script(Backend.Pointer);
        RunUntil(() => Backend.Pointer.IsDone, what: "the pointer script");
        Frame();
    }

    /// <summary>Taps the player's marker of road <paramref name="posNum"/> (0 front, 1 right, 2 left).</summary>
    public void TapMarker(int posNum)
    {
        var marker = Player.pos[posNum];
        var point = ScreenTargets.OnObject(Engine, marker, marker.Transform.Position + new Vector3(0f, 0.2f, 0f));
        Assert.True(point.HasValue, $"marker {posNum} cannot be hit on screen");
        Play(p => p.Tap(point!.Value));
    }

    /// <summary>Taps a screen point that hits the given world point.</summary>
    public void TapWorld(Vector3 world)
    {
        var point = ScreenTargets.Project(Engine, world)!.Value;
        Play(p => p.Tap(point));
    }

    /// <summary>Drags a wall piece with the pointer's point on the board going to (x, z), holds it there, and lets go.</summary>
    public void DragPiece(WallDrag piece, Vector3 over) => ReleasePiece(HoldPiece(piece, over));

    /// <summary>Picks up a wall piece and carries it until the pointer's point on the board is over (x, z); returns the screen point, still pressed.</summary>
    public Vector2 HoldPiece(WallDrag piece, Vector3 over)
    {
        var from = ScreenTargets.OnObject(Engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Assert.True(from.HasValue, "the piece cannot be hit on screen");
        var to = ScreenTargets.Project(Engine, over with { Y = BoardGeometry.SpotY })!.Value;
        Play(p =>
        {
            p.Press(from!.Value);
            for (var i = 1; i <= 20; i++)
            {
                p.Move(Vector2.Lerp(from.Value, to, i / 20f));
            }

            p.Wait(6);
        });
        return to;
    }

    /// <summary>Lets go of a held piece at a screen point.</summary>
    public void ReleasePiece(Vector2 at) => Play(p => p.Release(at));

    /// <summary>Hands the turn over as a player's act does, and runs until the opponent's turn begins (it acts in the next frame).</summary>
    public void GiveOpponentTurn()
    {
        Manager.QueueSwap();
        RunUntil(() => Manager.queue == 1, what: "the opponent's turn");
    }

    /// <summary>Runs until the turn is the player's again and every figure stands still.</summary>
    public void RunUntilPlayerTurn(int maxFrames = 1200) =>
        RunUntil(() => Manager.winfail || (Manager.queue == 0 && !Player.move && !Enemy.move), maxFrames, "the player's turn");

    /// <summary>The spot object on the edge between a cell centre and its neighbour in a direction.</summary>
    public Engine.Objects.SceneObject SpotBetween(Vector3 a, Vector3 b)
    {
        var edge = (a + b) / 2f;
        return Engine.AllObjects
            .Where(o => o.Tag is GameTags.Rot90 or GameTags.Rot180)
            .OrderBy(o => Vector2.Distance(new Vector2(o.Transform.Position.X, o.Transform.Position.Z), new Vector2(edge.X, edge.Z)))
            .First();
    }

    /// <summary>Stands a figure on a cell (row, column) at rest, as if it had moved there.</summary>
    public void PutOnCell(Engine.Objects.SceneObject figure, int row, int column) =>
        figure.Transform.Position = BoardGeometry.CellTop(row, column) + new Vector3(0f, BoardGeometry.FigureHeight, 0f);

    /// <summary>Stands one of the opponent's stored walls on the edge between a cell and its neighbour.</summary>
    public void WallEdge(int index, (int Row, int Column) cell, (int Row, int Column) neighbour)
    {
        var spot = SpotBetween(BoardGeometry.CellTop(cell.Row, cell.Column), BoardGeometry.CellTop(neighbour.Row, neighbour.Column));
        var wall = Enemy.Walls[index];
        wall.Transform.Position = spot.Transform.Position + new Vector3(0f, WallDrag.PlacedHeight, 0f);
        wall.Transform.EulerAngles = spot.Tag == GameTags.Rot180 ? EnemyWallPos.Rot180Euler : EnemyWallPos.Rot90Euler;
    }

    /// <summary>The cell a figure stands exactly on (to rounding), or null when it is off the grid or still short of a cell.</summary>
    public static (int Row, int Column)? CellOf(Vector3 position)
    {
        var column = (int)MathF.Round(position.X / BoardGeometry.Cell) + 2;
        var row = (int)MathF.Round(position.Z / BoardGeometry.Cell);
        var exact = BoardGeometry.CellTop(row, column) + new Vector3(0f, BoardGeometry.FigureHeight, 0f);
        return Vector3.Distance(exact, position) < 1e-5f ? (row, column) : null;
    }

    public void Dispose()
    {
        _engine.Dispose();
        GameStatics.ResetForTests();
    }
}

/// <summary>A random source whose coin tosses always land the same way; other draws cycle through every value.</summary>
internal sealed class FixedRandom(int coin) : Random
{
    private int _cycle;

    public int Coin { get; set; } = coin;

    public override int Next(int maxValue) => maxValue == 2 ? Coin : _cycle++ % maxValue;

    public override double NextDouble() => 0.99;
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}
