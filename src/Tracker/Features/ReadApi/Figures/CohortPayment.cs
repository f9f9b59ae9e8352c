namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A payment of an install cohort's player: its day, currency ("" for none) and price in micros.</summary>
internal readonly record struct CohortPayment(long Player, long Day, string Currency, long Micros);
