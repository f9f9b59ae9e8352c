/*
 * Takes session posts from game clients and hands them to the request's store. The handlers share
 * one order: open the request, read the form fields, return the first refusal found, and only then
 * write, so a post refused here leaves no session data behind. Field reads do not throw on a bad
 * value; the failure stays on the fields object and is checked once after the last read. The keyed
 * posts take many items at a time and are accepted or refused whole.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Sessions;

/// <summary>Session reporting: keyed session entries, their acknowledgements, and the legacy session post.</summary>
internal static class SessionsApi
{
    /// <summary>
    /// Bounds the "i" text of a single entry at 65,536; the whole "sessionData" field has its own
    /// limit, MaxJsonFieldLength.
    /// </summary>
    private const int MaxImpressionLength = 64 * 1024;

    /// <summary>Maps "{base}/updateSessionData", "{base}/updateSessionDataSuccess" and "{base}/updateSession".</summary>
    public static RouteGroupBuilder MapSessions(this RouteGroupBuilder group)
    {
        group.MapPost("/updateSessionData", UpdateSessionData)
            .AcceptsForm("playerId:integer", "sessionData:json");
        group.MapPost("/updateSessionDataSuccess", UpdateSessionDataSuccess)
            .AcceptsForm("keys:json");
        group.MapPost("/updateSession", UpdateSession)
            .AcceptsForm("playerId:integer", "duration:integer", "rewardedWatched:integer", "interstitialWatched:integer", "bannerWatched:integer");
        return group;
    }

    /// <summary>Stores every entry of "sessionData"; an entry seen before with the same content is stored once.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSessionData(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        // Game and Fields are read only after the failure check above, which is what justifies the
        // null-forgiving operators.
        var game = call.Game!;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var text = f.Text("sessionData", request.Limits.MaxJsonFieldLength, allowEmpty: false);
        if (f.Failure is { } bad)
        {
            return bad;
        }

        var entries = new List<SessionEntry>();
        // The document must stay open while its elements are read. The entries outlive it because
        // they hold only strings and a number, not JsonElement values.
        using (var document = JsonFields.TryParse(text!))
        {
            if (document is null || document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Refusals.Malformed("sessionData is not a JSON object");
            }

            // A missing list is accepted: {} leaves entries empty, and the post still goes through
            // the player check and the store call.
            if (document.RootElement.TryGetProperty("impressionDataList", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    return Refusals.Malformed("sessionData has no entry list");
                }

                // Checked before the loop so that an oversized list is refused without reading its
                // entries; exactly MaxRecords entries still pass.
                if (list.GetArrayLength() > request.Limits.MaxRecords)
                {
                    return Refusals.TooLarge("sessionData has more than " + request.Limits.MaxRecords + " entries");
                }

                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        return Refusals.Malformed("sessionData entry is not an object");
                    }

                    var key = JsonFields.Text(item, "k", 40);
                    var duration = JsonFields.Int(item, "d", 0, int.MaxValue);
                    var impressions = JsonFields.Text(item, "i", MaxImpressionLength);
                    if (key is null || !JsonFields.IsEntryKey(key))
                    {
                        return Refusals.Malformed("sessionData entry has no valid key \"k\"");
                    }

                    if (duration is null)
                    {
                        return Refusals.Malformed("sessionData entry has no valid duration \"d\"");
                    }

                    if (impressions is null)
                    {
                        return Refusals.Malformed("sessionData entry has no impression text \"i\"");
                    }

                    // The impressions are JSON carried inside a JSON string, so they need a second
                    // parse. It only checks the shape: "{}" passes and "[]" is refused, while the
                    // text itself is stored as received.
                    using (var inner = JsonFields.TryParse(impressions))
                    {
                        if (inner is null || inner.RootElement.ValueKind != JsonValueKind.Object)
                        {
                            return Refusals.Malformed("sessionData entry impression text \"i\" is not a JSON object");
                        }
                    }

                    entries.Add(new SessionEntry(key, duration.Value, impressions));
                }
            }
        }

        // Looked up after the parsing, so a malformed post is refused without a player check; null
        // means there is nothing to refuse.
        if (await request.UnknownPlayerAsync(game, playerId) is { } unknown)
        {
            return unknown;
        }

        await request.Store.AddSessionEntriesAsync(game.GameId, playerId, entries, request.Now(),
            request.CancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }

    /// <summary>Records the acknowledged entry keys of "keys" once each.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSessionDataSuccess(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var f = call.Fields!;
        var text = f.Text("keys", request.Limits.MaxJsonFieldLength, allowEmpty: false);
        if (f.Failure is { } bad)
        {
            return bad;
        }

        // The field is split as plain comma-separated text, and repeats count towards the limit:
        // "a,a,b" counts as three here, though Distinct later leaves two.
        var keys = text!.Split(',');
        if (keys.Length > request.Limits.MaxRecords)
        {
            return Refusals.TooLarge("keys has more than " + request.Limits.MaxRecords + " keys");
        }

        if (!Array.TrueForAll(keys, JsonFields.IsEntryKey))
        {
            return Refusals.Malformed("keys must be comma-separated entry keys");
        }

        // Ordinal comparison keeps keys that differ only in case apart. Acknowledgements are
        // stored by game, as this post reads no player id.
        await request.Store.AddAcknowledgementsAsync(call.Game!.GameId, keys.Distinct(StringComparer.Ordinal).ToList(),
            request.Now(), request.CancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }

    /// <summary>Stores a legacy session report: seconds and the three ad counters.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateSession(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var game = call.Game!;
        var f = call.Fields!;
        // Every field is read before Failure is checked, so the record may hold unusable values
        // until the check below has passed.
        var session = new LegacySession(f.PlayerId(), f.Int("duration", 0), f.Int("rewardedWatched", 0),
            f.Int("interstitialWatched", 0), f.Int("bannerWatched", 0));
        if (f.Failure is { } bad)
        {
            return bad;
        }

        if (await request.UnknownPlayerAsync(game, session.PlayerId) is { } unknown)
        {
            return unknown;
        }

        await request.Store.AddLegacySessionAsync(game.GameId, session, request.Now(), request.CancellationToken);
        return TypedResults.Ok(Envelope.Ok);
    }
}
