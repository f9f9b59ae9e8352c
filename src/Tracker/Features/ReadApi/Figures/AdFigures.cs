namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Ads of a range: per day, and per network and ad format.</summary>
public sealed class AdFigures
{
    /// <summary>Impressions in the range.</summary>
    public long Impressions { get; set; }

    /// <summary>Their revenue (USD, as the networks report it).</summary>
    public double Revenue { get; set; }

    /// <summary>Revenue per thousand impressions over the range.</summary>
    public double? Ecpm { get; set; }

    /// <summary>Every day of the range.</summary>
    public List<AdDay> Days { get; set; } = [];

    /// <summary>Per network, then per format, most impressions first.</summary>
    public List<AdBreakdown> Breakdown { get; set; } = [];
}
