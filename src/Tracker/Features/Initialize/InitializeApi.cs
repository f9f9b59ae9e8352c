using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Initialize;

/// <summary>The start-up handshake: finds or creates the player and answers everything the client needs to run.</summary>
internal static class InitializeApi
{
    /// <summary>Maps "{base}/initialize".</summary>
    public static RouteGroupBuilder MapInitialize(this RouteGroupBuilder group)
    {
        group.MapPost("/initialize", Initialize)
            .AcceptsForm("platform:integer", "environment:integer", "deviceId:string", "userAge:integer", "lang:string", "deviceModel:string", "deviceOs:string", "clientVersion:number", "advertiserId?:string", "refSource?:string", "adjustId?:string");
        return group;
    }

    /// <summary>Handles one initialization.</summary>
    public static async Task<Results<Ok<InitializeAnswer>, JsonHttpResult<Envelope>>> Initialize(
        [AsParameters] ClientRequest request, GameConfigs configs)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        await configs.FirstRead;
        var game = configs.For(call.Game!);
        var f = call.Fields!;
        var platform = f.Int("platform");
        var environment = f.Int("environment");
        var deviceId = f.Text("deviceId", allowEmpty: false);
        // Days since the first launch on the device's own clock: a clock set back makes it negative, stored as sent.
        var userAge = f.Long("userAge");
        var lang = f.Text("lang");
        var deviceModel = f.Text("deviceModel");
        var deviceOs = f.Text("deviceOs");
        var clientVersion = f.DecimalText("clientVersion");
        var advertiserId = f.OptionalText("advertiserId");
        var refSource = f.OptionalText("refSource");
        var adjustId = f.OptionalText("adjustId");
        if (f.Failure is { } bad)
        {
            return bad;
        }

        var now = request.Now();
        var player = await request.Store.VisitPlayerAsync(new PlayerVisit(game.GameId, deviceId!, platform, environment,
            userAge, lang!, deviceModel!, deviceOs!, clientVersion!,
            string.IsNullOrEmpty(advertiserId) ? null : advertiserId, refSource, adjustId), now,
            request.CancellationToken);

        int? abTestId = null, abGroup = null;
        if (game.AbTestId is { } testId)
        {
            // A stored assignment stays while its test runs with its group, so a player keeps its group; a paused test
            // keeps it stored for when it runs again.
            if (player.AbTestId == testId && player.AbTestGroup is { } stored && game.HasGroup((int)stored))
            {
                abGroup = (int)stored;
            }
            else
            {
                abGroup = game.AssignGroup(player.Id);
                await request.Store.AssignAbTestAsync(player.Id, testId, abGroup.Value, request.CancellationToken);
            }
            abTestId = testId;
        }

        int? quality = game.QualityFromReports
            ? await request.Store.PreferredQualityAsync(game.GameId, deviceModel!, request.CancellationToken)
            : null;

        return TypedResults.Ok(new InitializeAnswer(ServerReturnCodes.Accepted, player.Id, abTestId, abGroup,
            game.GameSettingsJson, now, game.SettingsFor(abGroup), quality));
    }
}
