/*
 * Checks that the use of a sign-in link is recorded in the shared database and not in one
 * instance's memory, by opening a link from the first server on the second and then again on the
 * first.
 */
using System.Net;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>Two instances on one database, as behind a load balancer: a sign-in link one prints works once on either.</summary>
[Collection("postgres")]
public sealed class SignInLinkInstancesTests(PostgresHarness harness)
{
    [SkippableFact]
    public async Task A_link_from_one_instance_signs_in_once_on_another()
    {
        var first = harness.Server;
        var second = await harness.StartServerAsync(harness.Time, o => o.Storage = first.Storage);
        var link = await first.Handle.CreateSignInLinkAsync();

        // PathAndQuery drops the host, so the link printed by one instance can be opened on the
        // other.
        using var onSecond = await GetAsync(second, link.PathAndQuery);
        using var againOnFirst = await GetAsync(first, link.PathAndQuery);

        Assert.Equal(HttpStatusCode.Redirect, onSecond.StatusCode);
        Assert.True(onSecond.Headers.Contains("Set-Cookie"));
        Assert.Equal(HttpStatusCode.Unauthorized, againOnFirst.StatusCode);
    }

    private static async Task<HttpResponseMessage> GetAsync(TestServer server, string path)
    {
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = server.Handle.ServerAddress,
        };
        // The default GetAsync reads the whole body first, so the answer outlives the disposed
        // client.
        return await client.GetAsync(path.TrimStart('/'));
    }
}
