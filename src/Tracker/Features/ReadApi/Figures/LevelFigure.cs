namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One step of the level funnel.</summary>
public sealed class LevelFigure
{
    /// <summary>The step name (GameStart, L001, ...).</summary>
    public string Step { get; set; } = "";

    /// <summary>Players who attempted the step.</summary>
    public long Players { get; set; }

    /// <summary>Players who completed it at least once.</summary>
    public long CompletedPlayers { get; set; }

    /// <summary>Attempts, completed or failed.</summary>
    public long Attempts { get; set; }

    /// <summary>Completed attempts.</summary>
    public long Completions { get; set; }

    /// <summary>Failed attempts over all attempts.</summary>
    public double? FailRate { get; set; }

    /// <summary>Median over the step's players of their seconds per attempt.</summary>
    public double? MedianSecondsPerAttempt { get; set; }

    /// <summary>Share of the step's players who did not attempt the next step; null on the last.</summary>
    public double? DropOff { get; set; }
}
