namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One install day's players of one A/B group (null test and group for players without a test) over a
/// range: actives per day after install, play seconds per player summed to the range's end (sum and sum of squares),
/// each payer's total per currency within the range, and how many reached level 5.</summary>
internal sealed record CohortGroupTotals(long Day, long? Test, long? Group, long Players, long[] Active, long Seconds,
    double SecondsSquared, List<(string Currency, double Micros)> Payers, long ReachedLevel5);
