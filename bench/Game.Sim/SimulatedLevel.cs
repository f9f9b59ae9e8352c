using System.Diagnostics;
using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Game.App;
using Roadblock.Game.Autoplay;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Sim;

/// <summary>
/// One level on one board, played headless by the built-in player on a simulated clock through the engine's
/// runner, watched after every frame for the board's rules: where figures come to rest, and whether it ends.
/// </summary>
public sealed class SimulatedLevel
{
    /// <summary>Turns after which a level that has not ended counts as soft-locked.</summary>
    public const int TurnLimit = 200;

    /// <summary>Simulated seconds after which a level that has not ended counts as soft-locked.</summary>
    public const double SecondsLimit = 600;

    private static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly int _board;
    private readonly PlayerStyle _style;
    private readonly int _seed;

    /// <summary>A level on board <paramref name="board"/> (1 to 4) for <paramref name="seed"/>.</summary>
    public SimulatedLevel(int board, PlayerStyle style, int seed)
    {
        _board = board;
        _style = style;
        _seed = seed;
    }

    /// <summary>Plays the level to its end or to the limits.</summary>
    public LevelResult Run()
    {
        var watch = Stopwatch.StartNew();
        var clock = new SimulatedClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var log = new EngineLog(clock) { MinimumLevel = LogLevel.Exception, WriteToConsole = false };
        using var engine = new EngineHost(new EngineOptions { Clock = clock, Log = log, Store = new MemoryKeyValueStore() });
        engine.Backend = new HeadlessBackend { ListDrawing = false };
        var configuration = new GameConfiguration { Seed = _seed };
        for (var index = 1; index <= GameScenes.LevelSceneCount; index++)
        {
            engine.Scenes.Register(GameSetup.Level(index, configuration));
        }

        engine.Scenes.LoadScene(LevelScene.Name(_board));
        var player = new AutoPlayer(engine, levels: 1, new Random(GameSeeds.ForPlayer(_seed)), _style.WallChance) { MayRestart = _style.MayRestart };
        var ended = (Won: false, Over: false);
        player.LevelEnded += (won, _) => ended = (won, true);
        var watcher = new RestWatcher(engine, BoardLayouts.ForScene(_board));
        engine.FrameUpdated += watcher.Check;
        player.Attach();

        engine.Run(
            new RunLimits
            {
                StopWhen = () => ended.Over || player.Restarts > 0 || player.Turns >= TurnLimit || engine.Time.RealtimeSinceStartup >= SecondsLimit,
            },
            FramePacing.Simulated(clock.Advance, FrameLength));
        player.Detach();

        var outcome = ended.Over ? (ended.Won ? LevelOutcome.Won : LevelOutcome.Lost)
            : player.Restarts > 0 ? LevelOutcome.Restarted
            : LevelOutcome.SoftLock;
        return new LevelResult(_board, _style.Name, _seed, outcome, player.Turns, engine.Time.RealtimeSinceStartup, watcher.OpponentOnGround, watcher.OffCell, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Looks at each figure whenever it comes to rest: on a road cell of the board, exactly on the cell.</summary>
    private sealed class RestWatcher(EngineHost engine, BoardLayout layout)
    {
        private bool _playerMoving;
        private bool _enemyMoving;

        public int OpponentOnGround { get; private set; }

        public int OffCell { get; private set; }

        public void Check()
        {
            if (engine.FindObjectOfType<PlayerChoosing>() is { } player)
            {
                _playerMoving = Settled(player.SceneObject, player.move, _playerMoving, opponent: false);
            }

            if (engine.FindObjectOfType<EnemyBehaviour>() is { } enemy)
            {
                _enemyMoving = Settled(enemy.SceneObject, enemy.move, _enemyMoving, opponent: true);
            }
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
}
