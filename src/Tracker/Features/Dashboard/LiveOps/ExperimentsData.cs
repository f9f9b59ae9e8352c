using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>What the Experiments page shows: the session, the published version's tests and the form for a new one.</summary>
public sealed record ExperimentsData(DashboardSession Session, GameConfigVersion Published, ExperimentDraft Draft)
{
    /// <summary>A note of what just happened.</summary>
    public string? Message { get; init; }

    /// <summary>Why the last change was refused, if it was.</summary>
    public string? Error { get; init; }
}
