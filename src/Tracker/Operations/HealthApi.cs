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

    /// <summary>Route answering 200 when the database answers and takes writes, 503 when it does not, when the last
    /// write failed for the storage's sake and a probe write fails too, or when the server is stopping.</summary>
    public const string ReadyPath = "/readyz";

    /// <summary>Maps both probes at the root, outside the client's base path and without the admin token.</summary>
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(LivePath, Live);
        app.MapGet(ReadyPath, ReadyAsync);
    }

    // The probe rewrites one row: a database that answers reads may still refuse every write (full, read-only).
    private static readonly SqlStatement Probe = new("UPDATE readiness_probe SET checked_at = @Now WHERE id = 1",
        ("@Now", System.Data.DbType.Int64));

    // A probe write that cannot finish in this time counts as failed.
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(5);

    private static Ok<HealthAnswer> Live() => TypedResults.Ok(new HealthAnswer("ok"));

    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> ReadyAsync(
        SqlDialect storage, IHostApplicationLifetime lifetime, TimeProvider time, ILogger<HealthAnswer> log,
        CancellationToken cancellationToken)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return NotReady("stopping");
        }

        if (storage.Health.LastFailure is not null)
        {
            // Ready again only once a write succeeds; this one records its own outcome.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(ProbeLimit);
            try
            {
                await storage.WriteAsync(scope => scope.ExecuteAsync(Probe, CancellationToken.None,
                    time.GetUtcNow().ToUnixTimeMilliseconds()), limit.Token).WaitAsync(limit.Token);
            }
            catch (Exception e) when (e is DbException or TimeoutException or OperationCanceledException)
            {
                log.LogWarning("Readiness check: the last write failed and a probe write failed too: {Type}: {Message}",
                    e.GetType().Name, e.Message);
                return NotReady("storage refuses writes");
            }
        }

        try
        {
            await storage.LookUpAsync(scope => scope.Connection.ExecuteScalarAsync<int>(new CommandDefinition("SELECT 1", cancellationToken: cancellationToken)), cancellationToken);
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
