using Microsoft.AspNetCore.Http.HttpResults;

namespace Roadblock.Tracker.Common;

/// <summary>The refusal answers: a 4xx (or 503) status with a non-zero "ServerReturnCode".</summary>
internal static class Refusals
{
    /// <summary>The reason of a storage failure on a request that carried data.</summary>
    public const string NotStoredReason = "could not store, send again later";

    /// <summary>The reason of a storage failure on a request that only read.</summary>
    public const string NotReadReason = "could not read";

    /// <summary>Unknown game, or a missing or wrong secret key.</summary>
    public static JsonHttpResult<Envelope> Unauthorized() =>
        Make(StatusCodes.Status401Unauthorized, ServerReturnCodes.Unauthorized, "unknown game or wrong secret key");

    /// <summary>A malformed request; the reason names the field, never its value.</summary>
    public static JsonHttpResult<Envelope> Malformed(string reason) =>
        Make(StatusCodes.Status400BadRequest, ServerReturnCodes.Malformed, reason);

    /// <summary>The player id is not a player of the game.</summary>
    public static JsonHttpResult<Envelope> UnknownPlayer() =>
        Make(StatusCodes.Status400BadRequest, ServerReturnCodes.UnknownPlayer, "playerId is not a player of this game");

    /// <summary>Something is over its size limit.</summary>
    public static JsonHttpResult<Envelope> TooLarge(string reason, int status = StatusCodes.Status400BadRequest) =>
        Make(status, ServerReturnCodes.TooLarge, reason);

    /// <summary>The storage failed; the client keeps its data and resends.</summary>
    public static JsonHttpResult<Envelope> NotStored() =>
        Make(StatusCodes.Status503ServiceUnavailable, ServerReturnCodes.NotStored, NotStoredReason);

    /// <summary>Too many secret checks are waiting; like a storage failure, the client keeps its data and resends.</summary>
    public static JsonHttpResult<Envelope> Busy() =>
        Make(StatusCodes.Status429TooManyRequests, ServerReturnCodes.NotStored, "busy, send again later");

    private static JsonHttpResult<Envelope> Make(int status, int code, string reason) =>
        TypedResults.Json(new Envelope(code, reason), statusCode: status);
}
