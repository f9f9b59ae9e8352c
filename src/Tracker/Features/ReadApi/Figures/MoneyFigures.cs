namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Money of a range, every figure per currency.</summary>
public sealed class MoneyFigures
{
    /// <summary>Distinct players active in the range.</summary>
    public long ActivePlayers { get; set; }

    /// <summary>One row per currency.</summary>
    public List<MoneySummary> Currencies { get; set; } = [];

    /// <summary>Every day of the range for every currency seen in it.</summary>
    public List<MoneyDay> Days { get; set; } = [];

    /// <summary>Revenue per player of each install day's cohort in the range, per currency.</summary>
    public List<LtvCohort> Cohorts { get; set; } = [];

    /// <summary>When the cohort's payers paid first, every bucket.</summary>
    public List<FirstPaymentBucket> FirstPayments { get; set; } = [];
}
