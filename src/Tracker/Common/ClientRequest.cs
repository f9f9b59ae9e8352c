using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Common;

/// <summary>A client request and what its handler checks and stores it with, bound by [AsParameters].</summary>
internal readonly record struct ClientRequest(HttpRequest Http, RequestGate Gate, IIngestStore Store,
    LimitsOptions Limits, TimeProvider Time, CancellationToken CancellationToken)
{
    /// <summary>Passes the request through the gate: the game and the form's fields, or the refusal.</summary>
    public ValueTask<GateResult> OpenAsync() => Gate.OpenAsync(Http, CancellationToken);

    /// <summary>The refusal when the player is not the game's, else null.</summary>
    public async Task<JsonHttpResult<Envelope>?> UnknownPlayerAsync(GameDefinition game, long playerId) =>
        await Store.PlayerExistsAsync(game.GameId, playerId, CancellationToken) ? null : Refusals.UnknownPlayer();

    /// <summary>The time rows are stamped with, in milliseconds since 1970 UTC.</summary>
    public long Now() => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
