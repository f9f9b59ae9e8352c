namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The A/B groups of an install cohort: their figures, and each figure with its interval and test.</summary>
public sealed class AbGroups
{
    /// <summary>Groups below this size are shown but not compared.</summary>
    public int MinimumGroupSize { get; set; }

    /// <summary>One row per group.</summary>
    public List<AbGroupFigure> Groups { get; set; } = [];

    /// <summary>One row per group and figure.</summary>
    public List<AbMetric> Metrics { get; set; } = [];
}
