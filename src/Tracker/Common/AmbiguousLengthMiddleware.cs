namespace Roadblock.Tracker.Common;

/// <summary>Refuses a request that gives both Content-Length and Transfer-Encoding: a proxy in front may read its body's
/// end differently from this server, which smuggles a second request past it. The connection is closed, as what
/// follows on it cannot be trusted. The server itself keeps the chunked framing and moves the Content-Length it
/// ignored to "X-Content-Length", so either name counts.</summary>
internal sealed class AmbiguousLengthMiddleware(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        var headers = context.Request.Headers;
        if (headers.ContainsKey("Transfer-Encoding")
            && (headers.ContainsKey("Content-Length") || headers.ContainsKey("X-Content-Length")))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.Headers.Connection = "close";
            return context.Response.WriteAsJsonAsync(new Envelope(ServerReturnCodes.Malformed,
                "a request may not give both Content-Length and Transfer-Encoding"));
        }

        return next(context);
    }
}
