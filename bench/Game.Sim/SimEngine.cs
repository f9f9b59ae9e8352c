using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Timing;
using Roadblock.Game.App;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Sim;

/// <summary>A headless engine on a simulated clock with the four level scenes (and their controls) registered.</summary>
internal sealed class SimEngine : IDisposable
{
    /// <summary>The length of a simulated frame.</summary>
    public static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly EngineLog _log;

    public SimEngine(int seed)
    {
        Clock = new SimulatedClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        _log = new EngineLog(Clock) { MinimumLevel = LogLevel.Exception, WriteToConsole = false };
        Host = new EngineHost(new EngineOptions { Clock = Clock, Log = _log, Store = new MemoryKeyValueStore() });
        Host.Backend = new HeadlessBackend { ListDrawing = false };
        var configuration = new GameConfiguration { Seed = seed };
        for (var index = 1; index <= GameScenes.LevelSceneCount; index++)
        {
            Host.Scenes.Register(GameSetup.Level(index, configuration));
        }
    }

    public SimulatedClock Clock { get; }

    public EngineHost Host { get; }

    /// <summary>The pacing that steps the simulated clock one frame at a time.</summary>
    public FramePacing Pacing => FramePacing.Simulated(Clock.Advance, FrameLength);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> simulated seconds pass.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds)
    {
        var until = Host.Time.RealtimeSinceStartup + maxSeconds;
        Host.Run(new RunLimits { StopWhen = () => done() || Host.Time.RealtimeSinceStartup >= until }, Pacing);
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
    }
}
