using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Game.Autoplay;
using Roadblock.Game.Levels;
using Roadblock.Game.Movement;
using Roadblock.Game.Player;
using Roadblock.Studio;
using Roadblock.Studio.Gm;

namespace Roadblock.Game.Tests;

/// <summary>The whole game, headless on a manual clock, driven through scripted pointer input; the GM client stays offline.</summary>
internal sealed class GameHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public GameHarness(Action<IKeyValueStore>? prepareStore = null)
    {
        StudioEngine.ResetAllForTests();
        GameStatics.ResetForTests();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var log = new EngineLog(Clock) { WriteToConsole = false };
        log.MessageLogged += (level, text) => Lines.Add((level, text));
        var store = new MemoryKeyValueStore();
        prepareStore?.Invoke(store);
        Engine = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            Log = log,
            Store = store,
            Device = new DeviceInfo { ReachabilityProvider = () => NetworkReachability.NotReachable },
            Transport = new NoNetwork(),
        });
        Backend = new HeadlessBackend();
        Engine.Backend = Backend;
        StudioEngine.Current = Engine;
        Studio.Log.KorLog.IsDebugModeOn = true;
        GameSetup.RegisterScenes(Engine, new GameConfiguration { GameId = 1, SecretKey = "test-secret-key-0000", TrackerUrl = "http://127.0.0.1:9/api", Seed = 7 });
        Engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
    }

    public FakeTimeProvider Clock { get; }

    public EngineHost Engine { get; }

    public HeadlessBackend Backend { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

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

    public void Frame()
    {
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        Engine.Step();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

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

    /// <summary>Drags a wall piece so its centre comes to rest over (x, z), holds it there, and lets go.</summary>
    public void DragPiece(WallDrag piece, Vector3 over)
    {
        var from = ScreenTargets.OnObject(Engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Assert.True(from.HasValue, "the piece cannot be hit on screen");
        var top = piece.Transform.Position.Y + (BoardGeometry.WallSize.Z / 2f);
        var to = ScreenTargets.Project(Engine, new Vector3(over.X, top, over.Z))!.Value;
        Play(p =>
        {
            p.Press(from!.Value);
            for (var i = 1; i <= 20; i++)
            {
                p.Move(Vector2.Lerp(from.Value, to, i / 20f));
            }

            p.Wait(6).Release(to);
        });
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

    public void Dispose()
    {
        Engine.Dispose();
        StudioEngine.ResetAllForTests();
        GameStatics.ResetForTests();
    }

    private sealed class NoNetwork : IFormPostTransport
    {
        public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken) =>
            Task.FromResult(FormPostResult.NoAnswer("offline in this test"));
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
