using System.Data.Common;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Operations;

/// <summary>The probes of a load balancer or an orchestrator: alive, and ready to take reports.</summary>
internal static class HealthApi
{
    /// <summary>Route answering 200 while the process serves requests.</summary>
    public const string LivePath = "/healthz";

    /// <summary>Route answering 200 when the database answers, 503 when it does not or the server is stopping.</summary>
    public const string ReadyPath = "/readyz";

    /// <summary>Maps both probes at the root, outside the client's base path and without the admin token.</summary>
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(LivePath, Live);
        app.MapGet(ReadyPath, ReadyAsync);
    }

    private static Ok<HealthAnswer> Live() => TypedResults.Ok(new HealthAnswer("ok"));

    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> ReadyAsync(
        SqlDialect storage, IHostApplicationLifetime lifetime, ILogger<HealthAnswer> log, CancellationToken cancellationToken)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return NotReady("stopping");
        }

        try
        {
            await storage.ReadAsync(scope => scope.Connection.ExecuteScalarAsync<int>(new CommandDefinition("SELECT 1", cancellationToken: cancellationToken)), cancellationToken);
            return TypedResults.Ok(new HealthAnswer("ready"));
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
        {
            // The reason stays in the log; the probe's answer tells no more than the state.
            log.LogWarning("Readiness check: storage does not answer: {Type}: {Message}", e.GetType().Name, e.Message);
            return NotReady("storage unavailable");
        }
    }

    private static JsonHttpResult<HealthAnswer> NotReady(string status) =>
        TypedResults.Json(new HealthAnswer(status), statusCode: StatusCodes.Status503ServiceUnavailable);
}
