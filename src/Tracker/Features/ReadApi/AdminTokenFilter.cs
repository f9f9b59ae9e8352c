using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Lets a read API call through only with "Authorization: Bearer" and the configured admin token.</summary>
internal sealed class AdminTokenFilter(AdminToken token) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var header = context.HttpContext.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.Ordinal) || !token.Matches(header[scheme.Length..]))
        {
            return TypedResults.Json(new Envelope(ServerReturnCodes.Unauthorized, "admin token required"),
                statusCode: StatusCodes.Status401Unauthorized);
        }

        return await next(context);
    }
}
