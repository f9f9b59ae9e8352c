namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Cumulative payments' revenue per player of one install day's cohort in one currency, by the end of the
/// days after install.</summary>
public sealed class LtvCohort
{
    /// <summary>The install day (yyyy-MM-dd).</summary>
    public string InstallDay { get; set; } = "";

    /// <summary>The currency code.</summary>
    public string Currency { get; set; } = "";

    /// <summary>Players who installed that day.</summary>
    public long Players { get; set; }

    /// <summary>By the end of day 1 after install; null until that day is over.</summary>
    public double? Day1 { get; set; }

    /// <summary>By the end of day 7; null until then.</summary>
    public double? Day7 { get; set; }

    /// <summary>By the end of day 30; null until then.</summary>
    public double? Day30 { get; set; }

    /// <summary>So far, today included.</summary>
    public double ToDate { get; set; }
}
