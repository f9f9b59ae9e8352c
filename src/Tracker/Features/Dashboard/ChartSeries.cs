namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>One series of a bar chart: its name, colour (#rrggbb) and one value per label.</summary>
public sealed record ChartSeries(string Name, string Color, IReadOnlyList<double> Values);
