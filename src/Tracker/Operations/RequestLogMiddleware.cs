using System.Diagnostics;

namespace Roadblock.Tracker.Operations;

/// <summary>
/// One log line per request: method, route, status and duration. The route is the endpoint's pattern, never the
/// path's values, query or form, so no secret or field value reaches the log.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log, TimeProvider time)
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
            log.LogInformation("{Method} {Route} {Status} {Milliseconds:0.0} ms", context.Request.Method, route,
                context.Response.StatusCode, time.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
