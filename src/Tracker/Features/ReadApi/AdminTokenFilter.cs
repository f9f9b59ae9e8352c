using System.Security.Cryptography;
using System.Text;
using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Lets a read API call through only with "Authorization: Bearer" and the configured admin token.</summary>
internal sealed class AdminTokenFilter(TrackerOptions options) : IEndpointFilter
{
    private readonly byte[]? _expected = string.IsNullOrEmpty(options.AdminToken)
        ? null
        : SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var header = context.HttpContext.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // Hashing both sides first makes the comparison constant-time whatever the lengths.
        var ok = _expected is not null && header.StartsWith(scheme, StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..])), _expected);
        if (!ok)
        {
            return TypedResults.Json(new Envelope(ServerReturnCodes.Unauthorized, "admin token required"),
                statusCode: StatusCodes.Status401Unauthorized);
        }

        return await next(context);
    }
}
