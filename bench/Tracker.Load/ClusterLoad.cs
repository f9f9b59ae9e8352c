/*
 * One cluster is started and a player is registered per device through the balancer. For one, two
 * and then three routed instances, LoadRunner sends a warm-up and a measured batch of session
 * posts made by Session. The returned player ids and a running offset keep the session keys
 * distinct across all batches. A table then sets each rate against the first result, which must
 * stay the single-instance one.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Roadblock.TestKit;

namespace Roadblock.Tracker.Load;

/// <summary>Session posts through HAProxy to 1, 2 and 3 tracker instances on the replicated PostgreSQL of
/// deploy/cluster, each run against the same cluster with the other instances in maintenance: the posts per second and
/// the ratio to one instance. This machine's cores bound the whole; the figure shows that nothing serialises across
/// instances.</summary>
internal static class ClusterLoad
{
    /// <summary>
    /// Returns 2 when a needed program is missing, 1 when registration fails or a measured run has
    /// errors, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(int requests, int concurrency, int devices, TimeSpan timeLimit)
    {
        if (TrackerCluster.Missing() is { } missing)
        {
            Console.WriteLine("--cluster needs etcd, Patroni, HAProxy and PostgreSQL: " + missing);
            return 2;
        }

        const int instances = 3;
        Console.WriteLine("Starting the cluster (etcd, 3 PostgreSQL nodes under Patroni, " + instances + " trackers, HAProxy)...");
        await using var cluster = await TrackerCluster.StartAsync(Path.Combine(AppContext.BaseDirectory, "Roadblock.Tracker.dll"), instances);
        // The connection limit equals the number of workers, so each can have a request in flight
        // without waiting for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
        {
            // The trailing slash matters: with it, the relative path initialize resolves to
            // api/initialize; without it, the last segment would be replaced.
            BaseAddress = new Uri(cluster.Balancer, "api/"),
        };
        var common = "clientApiVersion=1.2&secretKey=" + Uri.EscapeDataString(cluster.GameSecret) + "&gameId=" + TrackerCluster.GameId;
        var players = new long[devices];
        for (var i = 0; i < devices; i++)
        {
            var device = common + "&platform=2&environment=3&deviceId=cluster-load-" + i
                + "&userAge=3&lang=English&deviceModel=Pixel%208&deviceOs=Android%2014&clientVersion=1.4"
                + "&refSource=NotIntegrated&adjustId=NotIntegrated";
            // The loop ends only by a success or by the twentieth failure, so the pauses add up to
            // at most 19 × 250 ms = 4.75 s per device.
            for (var attempt = 1; ; attempt++)
            {
                using var response = await http.PostAsync("initialize", Form(device));
                var text = await response.Content.ReadAsStringAsync();
                if (response.IsSuccessStatusCode)
                {
                    // The id is kept at the device's index, where Session looks it up.
                    players[i] = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("playerId").GetInt64();
                    break;
                }

                // Just started, an instance may not be routed yet: as a client would, send it again a moment later.
                if (attempt == 20)
                {
                    Console.WriteLine("initialize answered " + (int)response.StatusCode + ": " + text);
                    return 1;
                }

                await Task.Delay(250);
            }
        }

        // Posts go round the players in turn while the number in the key keeps growing. With 4
        // devices, i = 5 uses players[1] and a key ending in 1700000005. Since i doesn't repeat
        // between batches, neither does a key.
        string Session(long i)
        {
            var player = players[i % devices];
            // This JSON travels as a form field, so it is escaped below; its quotes and braces
            // would otherwise go into the body raw.
            var data = "{\"impressionDataList\":[{\"k\":\"" + player + "_" + (1_700_000_000 + i) + "\",\"d\":30,\"i\":\"{}\"}]}";
            return common + "&playerId=" + player + "&sessionData=" + Uri.EscapeDataString(data);
        }

        var runner = new LoadRunner(http, concurrency, timeLimit);
        var results = new List<(int Instances, LoadResult Result)>();
        long offset = 0;
        for (var count = 1; count <= instances; count++)
        {
            // Routing must change before the warm-up, so that both batches below meet the same set
            // of instances.
            await cluster.RouteToAsync(count);
            // HAProxy applies the change at once; a short warm-up reaches every routed instance.
            var start = offset;
            // The warm-up's result is dropped, so its rate and errors don't reach the table or the
            // exit code.
            await runner.RunAsync("warm-up", "updateSessionData", i => Session(start + i), Math.Min(2_000, requests), 200);
            // Measured numbers begin a full batch after the warm-up's. With 10000 requests, the
            // first round warms up on 0 to 1999 and measures 10000 to 19999.
            var measured = start + requests;
            results.Add((count, await runner.RunAsync("updateSessionData", "updateSessionData", i => Session(measured + i), requests, 200)));
            // Each round reserves two batches of numbers, even if the warm-up used fewer; the next
            // one in that example starts at 20000. The long factor keeps the product from
            // overflowing an int.
            offset += requests * 2L;
        }

        Console.WriteLine($"Tracker cluster load: updateSessionData through HAProxy, {requests} posts per run, {concurrency} concurrent, "
            + $"PostgreSQL under Patroni (synchronous standby), loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"instances",-12}{"posts/s",10}{"p50 ms",10}{"p99 ms",10}{"errors",8}{"vs one instance",18}");
        // The loop adds results in order of instance count, so index 0 is the single instance and
        // its own ratio prints as 1.00.
        var one = results[0].Result.RequestsPerSecond;
        foreach (var (count, r) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,-12}{r.RequestsPerSecond,10:F0}{r.P50Ms,10:F2}{r.P99Ms,10:F2}{r.Errors,8}{r.RequestsPerSecond / one,18:F2}"));
        }

        return results.Any(r => r.Result.Errors > 0) ? 1 : 0;
    }

    /// <summary>
    /// ASCII encoding turns any other character into a question mark, so values must be
    /// percent-escaped before they get here. The content type is set by hand because
    /// ByteArrayContent sets none.
    /// </summary>
    private static ByteArrayContent Form(string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }
}
