/*
 * Guards an endpoint by taking the bearer token from the Authorization header and letting
 * AdminTokenCheck judge it before the endpoint runs. Only an accepted verdict reaches the next
 * delegate; a locked caller gets 429 and any other outcome 401.
 */
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Features.Access;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Lets a read API call through only with "Authorization: Bearer" and the configured admin token; wrong tokens
/// count against the caller's address.</summary>
internal sealed class AdminTokenFilter(AdminTokenCheck check) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // "Bearer abc" gives "abc"; a missing header or another scheme gives an empty candidate,
        // which is still judged like any other.
        var candidate = header.StartsWith(scheme, StringComparison.Ordinal) ? header[scheme.Length..] : "";
        var verdict = await check.JudgeAsync(http, candidate);
        switch (verdict.Outcome)
        {
            case TokenOutcome.Accepted:
                return await next(context);
            case TokenOutcome.Locked:
                // Called before the result is returned, because headers cannot be added once the
                // response has started.
                AdminTokenCheck.TellRetryAfter(http, verdict);
                return TypedResults.Json(new Envelope(ServerReturnCodes.Unauthorized, "too many wrong admin tokens, try again later"),
                    statusCode: StatusCodes.Status429TooManyRequests);
            default:
                return TypedResults.Json(new Envelope(ServerReturnCodes.Unauthorized, "admin token required"),
                    statusCode: StatusCodes.Status401Unauthorized);
        }
    }
}
