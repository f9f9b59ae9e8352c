namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Registers what the dashboard needs.</summary>
internal static class DashboardServices
{
    /// <summary>Adds the sessions, the one-time sign-in codes and static rendering of the pages.</summary>
    public static IServiceCollection AddDashboard(this IServiceCollection services)
    {
        services.AddSingleton<DashboardSessions>();
        services.AddSingleton<SignInCodes>();
        services.AddRazorComponents();
        return services;
    }
}
