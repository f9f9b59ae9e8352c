using System.Net.Sockets;

namespace Roadblock.Game.App;

/// <summary>Checks a tracker address given to the game before anything starts.</summary>
public static class TrackerUrlCheck
{
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Refuses an address that is not an absolute http or https URL; answers a warning for one the client will not
    /// report to (plain http to another machine), else null.
    /// </summary>
    public static string? Check(string url, string source)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            throw new UsageException($"{source} expects an http or https address such as https://tracker.example.com/api, not '{url}'.");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return $"Tracker address {url} is plain http to another machine: the GM client only reports over https (or http to this machine), so nothing will be reported.";
        }

        return null;
    }

    /// <summary>A warning when nothing accepts a connection at the address now, else null.</summary>
    public static async Task<string?> ReachabilityWarningAsync(string url, CancellationToken cancellationToken)
    {
        var uri = new Uri(url.Trim());
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(ConnectLimit);
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(uri.Host, uri.Port, limit.Token);
            return null;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            var why = e is SocketException socket ? socket.Message : "no answer within " + ConnectLimit.TotalSeconds + " s";
            return $"Tracker {url} cannot be reached now ({why}); the game keeps what it reports and sends it once the tracker answers.";
        }
    }
}
