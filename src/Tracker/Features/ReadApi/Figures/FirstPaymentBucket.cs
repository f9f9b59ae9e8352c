namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Payers of the range's install cohort whose first payment came a given number of days after install.</summary>
public sealed class FirstPaymentBucket
{
    /// <summary>The bucket's label, e.g. "day 2-3".</summary>
    public string Days { get; set; } = "";

    /// <summary>The fewest days after install in the bucket.</summary>
    public long FromDays { get; set; }

    /// <summary>Payers in the bucket.</summary>
    public long Payers { get; set; }
}
