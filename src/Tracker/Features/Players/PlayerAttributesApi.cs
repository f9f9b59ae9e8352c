using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Players;

/// <summary>Attributes stored on the player: push token, reported A/B attributes, advertising id.</summary>
internal static class PlayerAttributesApi
{
    /// <summary>Maps "{base}/updatePlayerPushAttributes", "{base}/updatePlayerAbTestAttributes" and "{base}/updatePlayerAdvertiserId".</summary>
    public static RouteGroupBuilder MapPlayerAttributes(this RouteGroupBuilder group)
    {
        group.MapPost("/updatePlayerPushAttributes", UpdatePushAttributes);
        group.MapPost("/updatePlayerAbTestAttributes", UpdateAbTestAttributes);
        group.MapPost("/updatePlayerAdvertiserId", UpdateAdvertiserId);
        return group;
    }

    /// <summary>Stores the player's push token.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdatePushAttributes(
        HttpRequest request, RequestGate gate, IIngestStore store, CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var token = f.Text("pushToken", allowEmpty: false);
        if (f.Failure is { } bad) return bad;
        return Answer(await store.SetPushTokenAsync(call.Game!.GameId, playerId, token!, cancellationToken));
    }

    /// <summary>Stores the A/B test id and group the client reports for the player.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateAbTestAttributes(
        HttpRequest request, RequestGate gate, IIngestStore store, CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var abTestId = f.Int("abTestId");
        var abTestGroup = f.Int("abTestGroup");
        if (f.Failure is { } bad) return bad;
        return Answer(await store.SetReportedAbTestAsync(call.Game!.GameId, playerId, abTestId, abTestGroup,
            cancellationToken));
    }

    /// <summary>Stores the device's advertising id on the player.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> UpdateAdvertiserId(
        HttpRequest request, RequestGate gate, IIngestStore store, CancellationToken cancellationToken)
    {
        var call = await gate.OpenAsync(request, cancellationToken);
        if (call.Failure is { } refused) return refused;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var advertiserId = f.Text("advertiserId", allowEmpty: false);
        if (f.Failure is { } bad) return bad;
        return Answer(await store.SetAdvertiserIdAsync(call.Game!.GameId, playerId, advertiserId!, cancellationToken));
    }

    private static Results<Ok<Envelope>, JsonHttpResult<Envelope>> Answer(bool stored) =>
        stored ? TypedResults.Ok(Envelope.Ok) : Refusals.UnknownPlayer();
}
