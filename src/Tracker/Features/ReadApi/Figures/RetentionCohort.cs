namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Players who installed on one day and the share of them active N days later.</summary>
public sealed class RetentionCohort
{
    /// <summary>The install day (yyyy-MM-dd).</summary>
    public string InstallDay { get; set; } = "";

    /// <summary>Whether a figure of the row is still running: the install day, or the day of one of its shares, is
    /// today. A partial share can only grow.</summary>
    public bool Partial { get; set; }

    /// <summary>The days after install whose share is still running (today), e.g. "1" for a cohort of yesterday.</summary>
    public string PartialDays { get; set; } = "";

    /// <summary>Players first seen that day.</summary>
    public long Players { get; set; }

    /// <summary>Share active on the next day; null while that day has not come.</summary>
    public double? Day1 { get; set; }

    /// <summary>Share active 3 days after; null while that day has not come.</summary>
    public double? Day3 { get; set; }

    /// <summary>Share active 7 days after; null while that day has not come.</summary>
    public double? Day7 { get; set; }

    /// <summary>Share active 14 days after; null while that day has not come.</summary>
    public double? Day14 { get; set; }

    /// <summary>Share active 30 days after; null while that day has not come.</summary>
    public double? Day30 { get; set; }
}
