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
/// One level on one board, played headless by a simulated player on a simulated clock through the engine's
/// runner, watched after every frame for the board's rules (see <see cref="RuleWatcher"/>), and whether it ends.
/// </summary>
public sealed class SimulatedLevel
{
    /// <summary>Turns after which a level that has not ended counts as soft-locked.</summary>
    public const int TurnLimit = 200;

    /// <summary>Simulated seconds after which a level that has not ended counts as soft-locked.</summary>
    public const double SecondsLimit = 600;

    /// <summary>Simulated seconds the level runs on after its end, so late releases are seen.</summary>
    public const double AfterEndSeconds = 3;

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
        using var sim = new SimEngine(_seed);
        var engine = sim.Host;
        engine.Scenes.LoadScene(LevelScene.Name(_board));
        var random = new Random(GameSeeds.ForPlayer(_seed));
        var builtIn = _style.Random ? null : new AutoPlayer(engine, levels: 1, random, _style.WallChance) { MayRestart = _style.MayRestart };
        var randomPlayer = _style.Random ? new RandomPlayer(engine, random) : null;
        var watcher = new RuleWatcher(engine, BoardLayouts.ForScene(_board));
        engine.FrameUpdated += watcher.Check;
        builtIn?.Attach();
        randomPlayer?.Attach();

        // After the end the level keeps running a little, so a piece still in hand is let go after it.
        double? endedAt = null;
        engine.Run(
            new RunLimits
            {
                StopWhen = () =>
                {
                    var now = engine.Time.RealtimeSinceStartup;
                    // The last level's manager stays the static instance until this level's manager wakes.
                    endedAt ??= GameManager.instance is { winfail: true } m && ReferenceEquals(m.Engine, engine) ? now : null;
                    return (endedAt is { } end && now - end >= AfterEndSeconds) || builtIn?.Restarts > 0 || watcher.PlayerActs >= TurnLimit || now >= SecondsLimit;
                },
            },
            sim.Pacing);
        builtIn?.Detach();
        randomPlayer?.Detach();

        var manager = GameManager.instance is { } last && ReferenceEquals(last.Engine, engine) ? last : null;
        var reason = manager?.EndReason ?? LevelEndReason.None;
        var outcome = endedAt is not null && reason != LevelEndReason.GaveUp ? (manager!.winPanel is { ActiveSelf: true } ? LevelOutcome.Won : LevelOutcome.Lost)
            : builtIn?.Restarts > 0 || reason == LevelEndReason.GaveUp ? LevelOutcome.Restarted
            : LevelOutcome.SoftLock;
        return new LevelResult(
            _board, _style.Name, _seed, outcome, watcher.PlayerActs, endedAt ?? engine.Time.RealtimeSinceStartup, watcher.OpponentOnGround, watcher.OffCell,
            watch.Elapsed.TotalSeconds, outcome == LevelOutcome.Restarted ? "Restarted" : reason.ToString(), watcher.SharedCells, watcher.HeldCounted, watcher.LatePlacements);
    }
}
