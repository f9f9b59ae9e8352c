namespace Roadblock.Tracker.Features.Access;

/// <summary>Refuses a state-changing request (anything but GET, HEAD and OPTIONS) sent from another site, so a group
/// that carries it guards every form added to it. A browser says where a request comes from in "Sec-Fetch-Site", else
/// in "Origin"; a post with neither comes from no browser page and is let through.</summary>
internal sealed class SameOriginFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var request = context.HttpContext.Request;
        var reads = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)
            || HttpMethods.IsOptions(request.Method);
        return reads || IsSameOrigin(request)
            ? await next(context)
            : TypedResults.Text("This form may only be sent from the tracker's own pages.", "text/plain; charset=utf-8",
                statusCode: StatusCodes.Status403Forbidden);
    }

    /// <summary>Whether the request names no other origin than its own.</summary>
    public static bool IsSameOrigin(HttpRequest request)
    {
        // Decisive where sent: the pages' no-referrer policy makes a browser send "Origin: null" even from our own page.
        var site = request.Headers["Sec-Fetch-Site"];
        if (site.Count > 0)
        {
            return site.Count == 1 && string.Equals(site[0], "same-origin", StringComparison.OrdinalIgnoreCase);
        }

        var origins = request.Headers.Origin;
        if (origins.Count == 0)
        {
            return true;
        }

        // "null" (a sandboxed or privacy-stripped page) is no origin of ours either.
        var own = request.Scheme + "://" + request.Host.Value;
        return origins.Count == 1 && string.Equals(origins[0], own, StringComparison.OrdinalIgnoreCase);
    }
}
