namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>What one A/B group's figures are computed from: per rate its successes and trials, per mean its sample.</summary>
internal sealed record AbGroupData(long AbTestId, long Group, long Players,
    IReadOnlyList<(string Metric, long Successes, long Trials)> Rates,
    IReadOnlyList<(string Metric, string Currency, Sample Sample)> Means);
