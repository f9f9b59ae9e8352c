namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A group's difference against the first group: the difference, its 95% interval and the test's p-value.</summary>
public readonly record struct Comparison(double Difference, Interval Interval, double PValue);
