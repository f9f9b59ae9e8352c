namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Ad impressions of the range for one network or one ad format.</summary>
public sealed class AdBreakdown
{
    /// <summary>"network" or "format".</summary>
    public string Dimension { get; set; } = "";

    /// <summary>The network or format as the client reported it; "(none)" when it sent none.</summary>
    public string Value { get; set; } = "";

    /// <summary>Impressions shown.</summary>
    public long Impressions { get; set; }

    /// <summary>Their revenue (USD).</summary>
    public double Revenue { get; set; }

    /// <summary>Revenue per thousand impressions; null without impressions.</summary>
    public double? Ecpm { get; set; }
}
