using Roadblock.Tracker.Features.ReadApi;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Registers what the dashboard and the read API's token check need.</summary>
internal static class DashboardServices
{
    /// <summary>Adds the tokens, the sessions, the sign-in limiter and static rendering of the pages.</summary>
    public static IServiceCollection AddDashboard(this IServiceCollection services)
    {
        services.AddSingleton<AdminToken>();
        services.AddSingleton<DashboardTokens>();
        services.AddSingleton<DashboardSessions>();
        services.AddSingleton<SignInLimiter>();
        services.AddRazorComponents();
        return services;
    }
}
