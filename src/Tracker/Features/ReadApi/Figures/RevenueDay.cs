namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Payments in one currency on one UTC day.</summary>
public sealed class RevenueDay
{
    /// <summary>The day (yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";

    /// <summary>The currency code; empty when the client sent none.</summary>
    public string Currency { get; set; } = "";

    /// <summary>Payments received.</summary>
    public long Payments { get; set; }

    /// <summary>Distinct paying players.</summary>
    public long Payers { get; set; }

    /// <summary>The amount, in the currency's units.</summary>
    public decimal Amount { get; set; }
}
