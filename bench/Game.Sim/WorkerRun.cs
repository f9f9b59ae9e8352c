namespace Roadblock.Game.Sim;

/// <summary>What one worker process played, and the processor time it took from its start to its end.</summary>
public sealed record WorkerRun(List<LevelResult> Levels, double CpuSeconds);
