namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Registers what the dashboard needs.</summary>
internal static class DashboardServices
{
    /// <summary>Adds the dashboard's tokens, the sessions, the one-time sign-in codes and static rendering of the pages;
    /// the admin token and the wrong-token limiter come with the admin access services.</summary>
    public static IServiceCollection AddDashboard(this IServiceCollection services)
    {
        services.AddSingleton<DashboardTokens>();
        services.AddSingleton<DashboardSessions>();
        services.AddSingleton<SignInCodes>();
        services.AddRazorComponents();
        return services;
    }
}
