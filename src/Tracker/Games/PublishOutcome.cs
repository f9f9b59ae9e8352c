namespace Roadblock.Tracker.Games;

/// <summary>How a publish went: the new version, or why none was made.</summary>
public sealed record PublishOutcome(long? Version, string? Error, bool Conflict = false)
{
    /// <summary>Whether a new version was published.</summary>
    public bool Published => Version is not null;
}
