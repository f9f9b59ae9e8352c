/*
 * Registers three endpoints that each write one kind of attribute to an existing player of the
 * calling game. The handlers share one path: open the request, read the fields, return any
 * refusal, then call the store. The store's boolean goes through Answer, which turns it into the
 * envelope the client gets, so the three routes report an unknown player alike.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;

namespace Roadblock.Tracker.Features.Players;

/// <summary>Attributes stored on the player: push token, reported A/B attributes, advertising id.</summary>
internal static class PlayerAttributesApi
{
    /// <summary>Maps "{base}/updatePlayerPushAttributes", "{base}/updatePlayerAbTestAttributes" and "{base}/updatePlayerAdvertiserId".</summary>
    public static RouteGroupBuilder MapPlayerAttributes(this RouteGroupBuilder group)
    {
        group.MapPost("/updatePlayerPushAttributes", UpdatePushAttributes)
            .AcceptsForm("playerId:integer", "pushToken:string");
        group.MapPost("/updatePlayerAbTestAttributes", UpdateAbTestAttributes)
            .AcceptsForm("playerId:integer", "abTestId:integer", "abTestGroup:integer");
        group.MapPost("/updatePlayerAdvertiserId", UpdateAdvertiserId)
            .AcceptsForm("playerId:integer", "advertiserId:string");
        return group;
    }

    /// <summary>Stores the player's push token.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdatePushAttributes(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var f = call.Fields!;
        var playerId = f.PlayerId();
        var token = f.Text("pushToken", allowEmpty: false);
        // One check covers both reads above. It has to come before the store call, which takes the
        // token as non-null.
        if (f.Failure is { } bad)
        {
            return bad;
        }

        // The game id comes from the opened request and not from a form field, so the player is
        // looked up within the calling game.
        return Answer(await request.Store.SetPushTokenAsync(call.Game!.GameId, playerId, token!,
            request.CancellationToken));
    }

    /// <summary>Stores the A/B test id and group the client reports for the player.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateAbTestAttributes(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var f = call.Fields!;
        var playerId = f.PlayerId();
        // Neither number is given a range here, unlike the bounded fields of a performance report;
        // the pair goes to the store as the client reported it.
        var abTestId = f.Int("abTestId");
        var abTestGroup = f.Int("abTestGroup");
        if (f.Failure is { } bad)
        {
            return bad;
        }

        return Answer(await request.Store.SetReportedAbTestAsync(call.Game!.GameId, playerId, abTestId, abTestGroup,
            request.CancellationToken));
    }

    /// <summary>Stores the device's advertising id on the player.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateAdvertiserId(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var f = call.Fields!;
        var playerId = f.PlayerId();
        // Empty text is not allowed, so this route cannot be used to clear a stored id by sending
        // a blank one.
        var advertiserId = f.Text("advertiserId", allowEmpty: false);
        if (f.Failure is { } bad)
        {
            return bad;
        }

        return Answer(await request.Store.SetAdvertiserIdAsync(call.Game!.GameId, playerId, advertiserId!,
            request.CancellationToken));
    }

    /// <summary>
    /// No lookup comes before the writes: the store's result doubles as the existence check, with
    /// false answered as an unknown player. A store method used with this must therefore return
    /// false only for that case.
    /// </summary>
    private static Results<Ok<Envelope>, JsonHttpResult<Envelope>> Answer(bool stored) =>
        stored ? TypedResults.Ok(Envelope.Ok) : Refusals.UnknownPlayer();
}
