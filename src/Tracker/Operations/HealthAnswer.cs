namespace Roadblock.Tracker.Operations;

/// <summary>The body of a health probe's answer: "ok", "ready", "stopping" or "storage unavailable".</summary>
/// <param name="Status">The state in a word or two.</param>
public sealed record HealthAnswer(string Status);
