using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Roadblock.Tracker.Features.ReadApi;

namespace Roadblock.Tracker.Features.Access;

/// <summary>Registers the admin token, its check and limiter, and which proxies may name the client's address.</summary>
internal static class AccessServices
{
    /// <summary>Adds the admin token check; forwarded headers are believed only from the configured proxies.</summary>
    public static IServiceCollection AddAdminAccess(this IServiceCollection services, TrackerOptions options)
    {
        services.AddSingleton<AdminToken>();
        services.AddSingleton<WrongTokenLimiter>();
        services.AddSingleton<AdminTokenCheck>();
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The defaults trust loopback; only what is configured is trusted here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                if (proxy.Contains('/', StringComparison.Ordinal))
                {
                    forwarded.KnownIPNetworks.Add(ParseNetwork(proxy));
                }
                else
                {
                    forwarded.KnownProxies.Add(ParseProxy(proxy));
                }
            }
        });
        return services;
    }

    /// <summary>Reads the client address from a trusted proxy's headers; without trusted proxies, does nothing.</summary>
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, TrackerOptions options) =>
        options.TrustedProxies.Length == 0 ? app : app.UseForwardedHeaders();

    private static IPAddress ParseProxy(string text) => IPAddress.TryParse(text.Trim(), out var address)
        ? address
        : throw new ArgumentException("Tracker:TrustedProxies holds \"" + text + "\", which is not an IP address");

    private static System.Net.IPNetwork ParseNetwork(string text) => System.Net.IPNetwork.TryParse(text.Trim(), out var network)
        ? network
        : throw new ArgumentException("Tracker:TrustedProxies holds \"" + text + "\", which is not a network like 10.0.0.0/8");
}
