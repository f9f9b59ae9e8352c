namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Registers the figures' queries.</summary>
internal static class FigureQueries
{
    /// <summary>Adds every figure query as a singleton.</summary>
    public static IServiceCollection AddFigureQueries(this IServiceCollection services) => services
        .AddSingleton<ClosedDays>()
        .AddSingleton<ActivityDays>()
        .AddSingleton<MarkedDays>()
        .AddSingleton<FunnelCohorts>()
        .AddSingleton<CohortTotals>()
        .AddSingleton<ReachedPlayers>()
        .AddSingleton<SessionPlayers>()
        .AddSingleton<OpenSessions>()
        .AddSingleton<EngagementQuery>()
        .AddSingleton<ActivePlayersQuery>()
        .AddSingleton<AdImpressionReader>()
        .AddSingleton<AdsQuery>()
        .AddSingleton<MoneyQuery>()
        .AddSingleton<OverviewQuery>()
        .AddSingleton<RetentionQuery>()
        .AddSingleton<LevelsQuery>()
        .AddSingleton<SessionsQuery>()
        .AddSingleton<AbGroupsQuery>()
        .AddSingleton<RevenueQuery>()
        .AddSingleton<DevicesQuery>();
}
