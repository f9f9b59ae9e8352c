namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>What a signed-in dashboard user may do, by the token used to sign in.</summary>
public enum DashboardRole
{
    /// <summary>Reads the figures.</summary>
    Viewer,

    /// <summary>Reads the figures and changes settings and A/B tests.</summary>
    Editor,

    /// <summary>The admin token: everything an editor may.</summary>
    Admin,
}
