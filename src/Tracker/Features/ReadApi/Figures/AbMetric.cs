namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One figure of one A/B group with its 95% interval and, past the test's first group, its difference
/// against that group.</summary>
public sealed class AbMetric
{
    /// <summary>The test.</summary>
    public long AbTestId { get; set; }

    /// <summary>The group within the test.</summary>
    public long Group { get; set; }

    /// <summary>day1Retention, day7Retention, reachedLevel5 (rates), sessionSecondsPerPlayer or revenuePerPlayer
    /// (means).</summary>
    public string Metric { get; set; } = "";

    /// <summary>The currency of a revenue figure; empty otherwise.</summary>
    public string Currency { get; set; } = "";

    /// <summary>The denominator: players counted.</summary>
    public long Players { get; set; }

    /// <summary>The numerator of a rate; null for a mean.</summary>
    public long? Successes { get; set; }

    /// <summary>The rate or the mean; null without players.</summary>
    public double? Value { get; set; }

    /// <summary>The low end of the value's 95% interval.</summary>
    public double? Low { get; set; }

    /// <summary>The high end of the value's 95% interval.</summary>
    public double? High { get; set; }

    /// <summary>This group's value minus the first group's; null on the first group.</summary>
    public double? Difference { get; set; }

    /// <summary>The low end of the difference's 95% interval.</summary>
    public double? DifferenceLow { get; set; }

    /// <summary>The high end of the difference's 95% interval.</summary>
    public double? DifferenceHigh { get; set; }

    /// <summary>The two-sided p-value of the difference (two-proportion z-test or Welch's t-test).</summary>
    public double? PValue { get; set; }

    /// <summary>Whether the difference is significant at 5% with both groups large enough.</summary>
    public bool Significant { get; set; }

    /// <summary>What the difference says, in a sentence.</summary>
    public string Verdict { get; set; } = "";
}
