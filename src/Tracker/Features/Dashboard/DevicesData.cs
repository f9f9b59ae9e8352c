using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>What the devices page shows: players per device attribute and performance per model.</summary>
public sealed record DevicesData(List<DeviceShare> Shares, List<ModelPerformance> Performance);
