namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Money of the range in one currency. Ad revenue is reported by the networks in USD, so it only appears on
/// the USD row; two currencies are never added.</summary>
public sealed class MoneySummary
{
    /// <summary>The currency code; empty when the client sent none.</summary>
    public string Currency { get; set; } = "";

    /// <summary>Payments' revenue.</summary>
    public double Revenue { get; set; }

    /// <summary>Ad revenue (USD row only).</summary>
    public double AdRevenue { get; set; }

    /// <summary>Distinct players who paid in the currency.</summary>
    public long Payers { get; set; }

    /// <summary>Payments' revenue per paying player; null without payers.</summary>
    public double? Arppu { get; set; }

    /// <summary>Payments' revenue per daily active player (over the sum of the days' active players).</summary>
    public double? Arpdau { get; set; }

    /// <summary>Ad revenue per daily active player.</summary>
    public double? AdArpdau { get; set; }

    /// <summary>Payments and ads together per daily active player.</summary>
    public double? TotalArpdau { get; set; }

    /// <summary>Payers over the distinct players active in the range.</summary>
    public double? PayerConversion { get; set; }
}
