using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Progress;

/// <summary>Player progress: step records added up per player, step and status; a batch with an id once.</summary>
internal static class ProgressApi
{
    private const int MaxStepNameLength = 64;

    /// <summary>Maps "{base}/updatePlayerProgress".</summary>
    public static RouteGroupBuilder MapProgress(this RouteGroupBuilder group)
    {
        group.MapPost("/updatePlayerProgress", UpdatePlayerProgress)
            .AcceptsForm("playerId:integer", "progress:json", "progressBatchId?:uuid");
        return group;
    }

    /// <summary>Stores the records of "progress"; a storage failure answers -1 (by the storage error handler) so the client resends.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdatePlayerProgress(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var game = call.Game!;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var text = f.Text("progress", request.Limits.MaxJsonFieldLength, allowEmpty: false);
        // Optional, so a client that sends no batch id is added up as before.
        var batchId = f.OptionalGuid("progressBatchId");
        if (f.Failure is { } bad)
        {
            return bad;
        }

        var records = new List<ProgressRecord>();
        using (var document = JsonFields.TryParse(text!))
        {
            if (document is null || document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return Refusals.Malformed("progress is not a JSON array");
            }

            if (document.RootElement.GetArrayLength() > request.Limits.MaxRecords)
            {
                return Refusals.TooLarge("progress has more than " + request.Limits.MaxRecords + " records");
            }

            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    return Refusals.Malformed("progress record is not an object");
                }

                var name = JsonFields.Text(item, "stepName", MaxStepNameLength);
                var count = JsonFields.Int(item, "stepCount", 0, int.MaxValue);
                var duration = JsonFields.Int(item, "stepDuration", 0, int.MaxValue);
                var status = JsonFields.Int(item, "status", int.MinValue, int.MaxValue);
                if (string.IsNullOrEmpty(name))
                {
                    return Refusals.Malformed("progress record has no valid stepName");
                }

                if (count is null || duration is null || status is null)
                {
                    return Refusals.Malformed("progress record needs integer stepCount, stepDuration and status");
                }

                records.Add(new ProgressRecord(name, count.Value, duration.Value, status.Value));
            }
        }

        if (await request.UnknownPlayerAsync(game, playerId) is { } unknown)
        {
            return unknown;
        }
        // A batch already stored is answered like a new one: the client only needs to know it may let go.
        await request.Store.AddProgressAsync(game.GameId, playerId, records, batchId, request.Now(),
            request.CancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }
}
