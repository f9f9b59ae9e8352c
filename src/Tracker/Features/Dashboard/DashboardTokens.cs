using Roadblock.Tracker.Features.ReadApi;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>The tokens that sign in to the dashboard, each with its role: the admin token, the editor token and the
/// viewer token, all checked the same way.</summary>
internal sealed class DashboardTokens(TrackerOptions options, AdminToken admin)
{
    private readonly AccessToken _editor = new(options.EditorToken);
    private readonly AccessToken _viewer = new(options.ViewerToken);

    /// <summary>Whether any token is configured.</summary>
    public bool AnySet => admin.IsSet || _editor.IsSet || _viewer.IsSet;

    /// <summary>The role the candidate signs in as, or null when it is none of the tokens.</summary>
    public DashboardRole? RoleOf(string candidate)
    {
        // Every token is compared, so the time taken does not tell which one was close.
        var isAdmin = admin.Matches(candidate);
        var isEditor = _editor.Matches(candidate);
        var isViewer = _viewer.Matches(candidate);
        return isAdmin ? DashboardRole.Admin
            : isEditor ? DashboardRole.Editor
            : isViewer ? DashboardRole.Viewer
            : null;
    }
}
