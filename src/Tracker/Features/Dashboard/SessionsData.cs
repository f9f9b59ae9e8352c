using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>What the sessions page shows: the length histogram and the daily session figures.</summary>
public sealed record SessionsData(List<SessionLengthBucket> Lengths, Overview Overview);
