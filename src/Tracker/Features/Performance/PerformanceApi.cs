using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Performance;

/// <summary>Performance reports of the client's quality tuning, counted per device model.</summary>
internal static class PerformanceApi
{
    /// <summary>Maps "{base}/performance".</summary>
    public static RouteGroupBuilder MapPerformance(this RouteGroupBuilder group)
    {
        group.MapPost("/performance", Performance);
        return group;
    }

    /// <summary>Stores one performance report.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> Performance(HttpRequest request,
        RequestGate gate, IIngestStore store, TimeProvider time, CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var report = new PerformanceReport(f.Text("deviceModel", allowEmpty: false) ?? "", f.Text("deviceOs") ?? "",
            f.Int("qualitySetting", 1, 10), f.Int("initialFps", -1, 100_000), f.Int("finalFps", -1, 100_000));
        if (f.Failure is { } bad) return bad;
        await store.AddPerformanceReportAsync(call.Game!.GameId, report, time.GetUtcNow().ToUnixTimeMilliseconds(),
            cancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }
}
