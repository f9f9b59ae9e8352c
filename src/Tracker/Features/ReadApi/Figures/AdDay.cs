namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Ad impressions and their revenue on one UTC day.</summary>
public sealed class AdDay
{
    /// <summary>The day (yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";

    /// <summary>Whether the day is today and still running.</summary>
    public bool Partial { get; set; }

    /// <summary>Impressions shown.</summary>
    public long Impressions { get; set; }

    /// <summary>Their revenue as the ad networks report it (USD).</summary>
    public double Revenue { get; set; }

    /// <summary>Players active that day.</summary>
    public long ActivePlayers { get; set; }

    /// <summary>Impressions per active player; null without active players.</summary>
    public double? ImpressionsPerActivePlayer { get; set; }

    /// <summary>Revenue per thousand impressions; null without impressions.</summary>
    public double? Ecpm { get; set; }
}
