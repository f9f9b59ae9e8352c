using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>What the Settings page shows: the session, the published version and its history, the form, and a proposed
/// change's diff waiting to be published.</summary>
public sealed record SettingsData(DashboardSession Session, GameConfigVersion Published,
    IReadOnlyList<GameConfigVersion> History, SettingsDraft Draft)
{
    /// <summary>The changes a previewed draft makes; null when nothing is being previewed.</summary>
    public IReadOnlyList<ConfigChange>? Preview { get; init; }

    /// <summary>The previewed configuration, carried to the publish form.</summary>
    public string? ProposedJson { get; init; }

    /// <summary>A note of what just happened, such as a published version.</summary>
    public string? Message { get; init; }

    /// <summary>Why the last change was refused, if it was.</summary>
    public string? Error { get; init; }
}
