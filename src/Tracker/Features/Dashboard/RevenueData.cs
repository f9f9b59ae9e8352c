using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>What the revenue page shows: the daily sums and the latest receipts.</summary>
public sealed record RevenueData(List<RevenueDay> Days, List<RecentReceipt> Recent);
