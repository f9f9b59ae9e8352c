namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>One group of a new A/B test as the form shows it: number, weight and setting overrides as texts, and what
/// is wrong with them.</summary>
public sealed record GroupRow(string Group, string Weight, string Settings, string? Error = null);
