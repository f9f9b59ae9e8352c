namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Lets a change through only from a session that may edit and only with the session's anti-forgery token
/// in the form, so a page of another site cannot post changes in a signed-in browser's name.</summary>
internal sealed class ChangeFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var session = DashboardSessionFilter.SessionOf(http);
        if (!session.CanEdit)
        {
            return TypedResults.Text("A viewer cannot change anything.", statusCode: StatusCodes.Status403Forbidden);
        }

        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
        var sent = form?[DashboardSession.AntiForgeryField].ToString() ?? "";
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(sent), System.Text.Encoding.UTF8.GetBytes(session.AntiForgeryToken)))
        {
            return TypedResults.Text("This form did not come from this dashboard, or it is out of date: open the page again.",
                statusCode: StatusCodes.Status400BadRequest);
        }

        return await next(context);
    }
}
