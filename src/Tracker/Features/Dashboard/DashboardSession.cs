namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>A live dashboard session: its role and the anti-forgery token its change forms carry.</summary>
public sealed record DashboardSession(DashboardRole Role, string AntiForgeryToken)
{
    /// <summary>The form field the anti-forgery token travels in.</summary>
    public const string AntiForgeryField = "_antiforgery";

    /// <summary>Whether the session may change settings and A/B tests.</summary>
    public bool CanEdit => Role is DashboardRole.Editor or DashboardRole.Admin;

    /// <summary>The role's name as the history records it.</summary>
    public string Author => Role.ToString().ToLowerInvariant();
}
