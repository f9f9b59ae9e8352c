using System.Diagnostics;

namespace Roadblock.Tracker.Operations;

/// <summary>
/// One line per request in the request log file: method, route, status and duration. The route is the endpoint's pattern, never the
/// path's values, query or form, so no secret or field value reaches the log.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, RequestLogFile log, TimeProvider time)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = time.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            log.Write(context.Request.Method, route, context.Response.StatusCode,
                time.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
