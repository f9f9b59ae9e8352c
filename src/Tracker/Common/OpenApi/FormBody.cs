namespace Roadblock.Tracker.Common.OpenApi;

/// <summary>
/// The URL-encoded form a client route reads by hand, for the API document: each field as "name:type", with a "?"
/// after the name when it may be left out. Types: string, integer, number, flag (1 or 0), json (JSON text), uuid.
/// </summary>
internal sealed record FormBody(IReadOnlyList<string> Fields)
{
    /// <summary>The fields every client request carries before its own.</summary>
    public static readonly string[] Common = ["clientApiVersion:number", "gameId:integer", "secretKey:string"];
}
