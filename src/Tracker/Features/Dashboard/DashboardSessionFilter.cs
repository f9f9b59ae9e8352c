namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Lets a dashboard request through only with a live session cookie: pages send the browser to the sign-in
/// form, data answers 401. The session is left in the request's items for the pages and the change filter.</summary>
internal sealed class DashboardSessionFilter(DashboardSessions sessions) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (await sessions.FindAsync(http.Request.Cookies[DashboardSessions.CookieName], http.RequestAborted) is { } session)
        {
            http.Items[typeof(DashboardSession)] = session;
            return await next(context);
        }

        return http.Request.Path.StartsWithSegments("/dashboard/games")
            ? TypedResults.Unauthorized()
            : TypedResults.Redirect("/dashboard/signin");
    }

    /// <summary>The session the filter let through.</summary>
    public static DashboardSession SessionOf(HttpContext http) => (DashboardSession)http.Items[typeof(DashboardSession)]!;
}
