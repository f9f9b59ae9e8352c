/*
 * Registers the endpoint that takes one performance report and stores it for the calling game. The
 * request is opened first, then the form fields are read into a report, then the report is
 * written; a refusal at either of the first two stages is returned as the answer and nothing is
 * stored.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Performance;

/// <summary>Performance reports of the client's quality tuning, counted per device model.</summary>
internal static class PerformanceApi
{
    /// <summary>Maps "{base}/performance".</summary>
    public static RouteGroupBuilder MapPerformance(this RouteGroupBuilder group)
    {
        group.MapPost("/performance", Performance)
            .AcceptsForm("deviceModel:string", "deviceOs:string", "qualitySetting:integer", "initialFps:integer", "finalFps:integer");
        return group;
    }

    /// <summary>Stores one performance report.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> Performance(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var f = call.Fields!;
        // The report is built before the fields' failure is looked at, so the empty-string
        // fallbacks only fill the record until the check below, which must stay ahead of the store
        // call.
        var report = new PerformanceReport(f.Text("deviceModel", allowEmpty: false) ?? "", f.Text("deviceOs") ?? "",
            f.Int("qualitySetting", 1, 10), f.Int("initialFps", -1, 100_000), f.Int("finalFps", -1, 100_000));
        if (f.Failure is { } bad)
        {
            return bad;
        }

        await request.Store.AddPerformanceReportAsync(call.Game!.GameId, report, request.Now(),
            request.CancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }
}
