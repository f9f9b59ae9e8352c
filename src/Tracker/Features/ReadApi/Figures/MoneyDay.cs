namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Money of one UTC day in one currency.</summary>
public sealed class MoneyDay
{
    /// <summary>The day (yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";

    /// <summary>Whether the day is today and still running.</summary>
    public bool Partial { get; set; }

    /// <summary>The currency code; empty when the client sent none.</summary>
    public string Currency { get; set; } = "";

    /// <summary>Players active that day.</summary>
    public long ActivePlayers { get; set; }

    /// <summary>Players who paid in the currency that day.</summary>
    public long Payers { get; set; }

    /// <summary>Payments' revenue.</summary>
    public double Revenue { get; set; }

    /// <summary>Ad revenue (USD row only).</summary>
    public double AdRevenue { get; set; }

    /// <summary>Payments' revenue per active player.</summary>
    public double? Arpdau { get; set; }

    /// <summary>Ad revenue per active player.</summary>
    public double? AdArpdau { get; set; }

    /// <summary>Both per active player.</summary>
    public double? TotalArpdau { get; set; }

    /// <summary>Payers over active players.</summary>
    public double? PayerConversion { get; set; }
}
