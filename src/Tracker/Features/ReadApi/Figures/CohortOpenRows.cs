namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>What the open days hold for the install cohorts, read again whenever the game's figure mark moves: the
/// daily rows and payments from the first open day on, each with its player's install day.</summary>
internal sealed record CohortOpenRows(long OpenFrom, FigureMark Mark,
    List<(long Player, long CohortDay, long Day, long Seconds)> Days, List<(long CohortDay, CohortPayment Payment)> Payments);
