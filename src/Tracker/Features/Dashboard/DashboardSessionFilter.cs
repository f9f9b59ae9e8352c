namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Lets a dashboard request through only with a live session cookie: pages send the browser to the sign-in
/// form, data answers 401.</summary>
internal sealed class DashboardSessionFilter(DashboardSessions sessions) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (sessions.Touch(http.Request.Cookies[DashboardSessions.CookieName]))
        {
            return await next(context);
        }

        return http.Request.Path.StartsWithSegments("/dashboard/games")
            ? TypedResults.Unauthorized()
            : TypedResults.Redirect("/dashboard/signin");
    }
}
