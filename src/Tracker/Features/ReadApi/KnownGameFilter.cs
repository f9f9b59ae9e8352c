using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Answers 404 for a game id the registry does not hold (after the admin token has passed).</summary>
internal sealed class KnownGameFilter(GameRegistry registry) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var value = context.HttpContext.Request.RouteValues["gameId"]?.ToString();
        if (!int.TryParse(value, out var gameId) || registry.Find(gameId) is null)
        {
            return TypedResults.Json(new Envelope(ServerReturnCodes.Malformed, "unknown game"),
                statusCode: StatusCodes.Status404NotFound);
        }

        return await next(context);
    }
}
