using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Features.Bench;

/// <summary>A bare endpoint for load comparisons: same server and pipeline, no form, no storage.</summary>
internal static class BareApi
{
    /// <summary>Maps "{base}/bench/bare".</summary>
    public static RouteGroupBuilder MapBare(this RouteGroupBuilder group)
    {
        group.MapPost("/bench/bare", Bare);
        return group;
    }

    /// <summary>Answers the accepted envelope.</summary>
    public static Ok<Envelope> Bare() => TypedResults.Ok(Envelope.Ok);
}
