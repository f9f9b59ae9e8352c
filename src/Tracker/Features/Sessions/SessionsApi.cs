using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Sessions;

/// <summary>Session reporting: keyed session entries, their acknowledgements, and the legacy session post.</summary>
internal static class SessionsApi
{
    private const int MaxImpressionLength = 64 * 1024;

    /// <summary>Maps "{base}/updateSessionData", "{base}/updateSessionDataSuccess" and "{base}/updateSession".</summary>
    public static RouteGroupBuilder MapSessions(this RouteGroupBuilder group)
    {
        group.MapPost("/updateSessionData", UpdateSessionData);
        group.MapPost("/updateSessionDataSuccess", UpdateSessionDataSuccess);
        group.MapPost("/updateSession", UpdateSession);
        return group;
    }

    /// <summary>Stores every entry of "sessionData"; an entry seen before with the same content is stored once.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSessionData(HttpRequest request,
        RequestGate gate, IIngestStore store, LimitsOptions limits, TimeProvider time,
        CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var text = f.Text("sessionData", limits.MaxJsonFieldLength, allowEmpty: false);
        if (f.Failure is { } bad) return bad;

        var entries = new List<SessionEntry>();
        using (var document = JsonFields.TryParse(text!))
        {
            if (document is null || document.RootElement.ValueKind != JsonValueKind.Object)
                return Refusals.Malformed("sessionData is not a JSON object");
            if (document.RootElement.TryGetProperty("impressionDataList", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return Refusals.Malformed("sessionData has no entry list");
                if (list.GetArrayLength() > limits.MaxRecords)
                    return Refusals.TooLarge("sessionData has more than " + limits.MaxRecords + " entries");
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) return Refusals.Malformed("sessionData entry is not an object");
                    var key = JsonFields.Text(item, "k", 40);
                    var duration = JsonFields.Int(item, "d", 0, int.MaxValue);
                    var impressions = JsonFields.Text(item, "i", MaxImpressionLength);
                    if (key is null || !JsonFields.IsEntryKey(key))
                        return Refusals.Malformed("sessionData entry has no valid key \"k\"");
                    if (duration is null) return Refusals.Malformed("sessionData entry has no valid duration \"d\"");
                    if (impressions is null) return Refusals.Malformed("sessionData entry has no impression text \"i\"");
                    using (var inner = JsonFields.TryParse(impressions))
                        if (inner is null || inner.RootElement.ValueKind != JsonValueKind.Object)
                            return Refusals.Malformed("sessionData entry impression text \"i\" is not a JSON object");
                    entries.Add(new SessionEntry(key, duration.Value, impressions));
                }
            }
        }

        if (!await store.PlayerExistsAsync(call.Game!.GameId, playerId, cancellationToken))
            return Refusals.UnknownPlayer();
        await store.AddSessionEntriesAsync(call.Game.GameId, playerId, entries,
            time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }

    /// <summary>Records the acknowledged entry keys of "keys" once each.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSessionDataSuccess(
        HttpRequest request, RequestGate gate, IIngestStore store, LimitsOptions limits, TimeProvider time,
        CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var text = f.Text("keys", limits.MaxJsonFieldLength, allowEmpty: false);
        if (f.Failure is { } bad) return bad;
        var keys = text!.Split(',');
        if (keys.Length > limits.MaxRecords)
            return Refusals.TooLarge("keys has more than " + limits.MaxRecords + " keys");
        if (!Array.TrueForAll(keys, JsonFields.IsEntryKey))
            return Refusals.Malformed("keys must be comma-separated entry keys");
        await store.AddAcknowledgementsAsync(call.Game!.GameId, keys.Distinct(StringComparer.Ordinal).ToList(),
            time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }

    /// <summary>Stores a legacy session report: seconds and the three ad counters.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSession(HttpRequest request,
        RequestGate gate, IIngestStore store, TimeProvider time, CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var session = new LegacySession(f.PlayerId(), f.Int("duration", 0), f.Int("rewardedWatched", 0),
            f.Int("interstitialWatched", 0), f.Int("bannerWatched", 0));
        if (f.Failure is { } bad) return bad;
        if (!await store.PlayerExistsAsync(call.Game!.GameId, session.PlayerId, cancellationToken))
            return Refusals.UnknownPlayer();
        await store.AddLegacySessionAsync(call.Game.GameId, session, time.GetUtcNow().ToUnixTimeMilliseconds(),
            cancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }
}
