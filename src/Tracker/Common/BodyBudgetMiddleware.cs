namespace Roadblock.Tracker.Common;

/// <summary>Makes every request with a large (or undeclared) body take room in the <see cref="BodyBudget"/> before its
/// body is read, and give it back once answered; with no room in time it is answered 503, code -1, unread, so the
/// client keeps its data and sends it again.</summary>
internal sealed class BodyBudgetMiddleware(RequestDelegate next, BodyBudget budget, LimitsOptions limits)
{
    private readonly TimeSpan _longestWait = TimeSpan.FromSeconds(limits.BodyBudgetWaitSeconds);

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        var declared = request.ContentLength;
        var hasBody = declared > 0 || (declared is null && request.Headers.TransferEncoding.Count > 0);
        if (!hasBody || declared <= limits.SmallBodyBytes)
        {
            await next(context);
            return;
        }

        // Past the body limit the request is refused before its body is read; it needs no room.
        var bytes = Math.Min(declared ?? limits.MaxBodyBytes, limits.MaxBodyBytes);
        if (!await budget.TakeAsync(bytes, _longestWait, context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "1";
            await context.Response.WriteAsJsonAsync(new Envelope(ServerReturnCodes.NotStored, "busy, send again later"));
            return;
        }

        try
        {
            await next(context);
        }
        finally
        {
            budget.Give(bytes);
        }
    }
}
