namespace Roadblock.Tracker.Features.Payments;

/// <summary>What one payment may claim, and how amounts are summed so no number of payments overflows a figure.</summary>
internal static class PriceBounds
{
    /// <summary>The largest price one payment may report, in the currency's units; room for currencies of small units.</summary>
    public const long MaxUnits = 1_000_000_000;

    /// <summary>Millionths per unit.</summary>
    public const long MicrosPerUnit = 1_000_000;

    /// <summary>SQL that sums a micros column as whole units and leftover millionths: each part stays far from the
    /// 64-bit limit however many payments there are, and <see cref="Combine"/> joins them exactly.</summary>
    public static string SumParts(string column) =>
        $"CAST(COALESCE(SUM({column} / {MicrosPerUnit}), 0) AS BIGINT) AS AmountUnits, "
        + $"CAST(COALESCE(SUM({column} % {MicrosPerUnit}), 0) AS BIGINT) AS AmountFraction";

    /// <summary>The exact amount in micros of the two summed parts.</summary>
    public static decimal Combine(long units, long fractionMicros) => units * (decimal)MicrosPerUnit + fractionMicros;
}
