namespace Roadblock.Tracker.Features.Access;

/// <summary>The address attempts are counted under: the connection's peer, or the client a trusted proxy forwarded
/// for (the forwarded-headers step has already put it in place of the proxy's).</summary>
internal static class ClientAddress
{
    /// <summary>The client's address as text; an IPv4 client reached over IPv6 counts as its IPv4 address.</summary>
    public static string Of(HttpContext http) => http.Connection.RemoteIpAddress switch
    {
        null => "unknown",
        { IsIPv4MappedToIPv6: true } mapped => mapped.MapToIPv4().ToString(),
        var address => address.ToString(),
    };
}
