/*
 * Drives StorageErrorMiddleware directly, with an in-memory HTTP context and a next handler that
 * always throws, so no server or database is involved. Each case pairs a request method and a kind
 * of failure with the error text expected in the JSON body. The method decides between the read
 * and the write wording; the failure decides whether there is an answer at all.
 */
using System.Data.Common;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Tests;

/// <summary>Which failures become which 503: a read that failed says so, a write that failed asks the client to send
/// again, and a client that went away gets nothing.</summary>
public sealed class StorageErrorMappingTests
{
    /// <summary>
    /// A null reason means that nothing may be written to the body.
    /// </summary>
    public static TheoryData<string, string, string?> Cases() => new()
    {
        { "GET", "database", "could not read" },
        { "HEAD", "database", "could not read" },
        { "POST", "database", "could not store, send again later" },
        { "GET", "timeout", "could not read" },
        { "POST", "timeout", "could not store, send again later" },
        { "GET", "server time limit", "could not read" },
        { "POST", "server time limit", "could not store, send again later" },
        { "GET", "client gone", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_storage_failure_answers_the_503_of_what_the_request_did(string method, string failure,
        string? reason)
    {
        using var aborted = new CancellationTokenSource();
        var context = new DefaultHttpContext { RequestAborted = aborted.Token };
        context.Request.Method = method;
        context.Response.Body = new MemoryStream();
        var middleware = new StorageErrorMiddleware(_ =>
        {
            // "client gone" and "server time limit" both throw OperationCanceledException. What
            // tells them apart is whether RequestAborted is cancelled, so the token must be
            // cancelled before the throw.
            if (failure == "client gone")
            {
                aborted.Cancel();
            }

            throw failure switch
            {
                "database" => new BrokenStorage(),
                "timeout" => new TimeoutException("too slow"),
                _ => new OperationCanceledException(),
            };
        }, NullLogger<StorageErrorMiddleware>.Instance);

        await middleware.InvokeAsync(context);

        // The middleware leaves the stream positioned after what it wrote, so reading without a
        // rewind would give an empty body.
        context.Response.Body.Position = 0;
        var body = await new StreamReader(context.Response.Body).ReadToEndAsync();
        if (reason is null)
        {
            Assert.Equal("", body);
            return;
        }

        Assert.Equal(StatusCodes.Status503ServiceUnavailable, context.Response.StatusCode);
        using var json = JsonDocument.Parse(body);
        Assert.Equal(ServerReturnCodes.NotStored, json.RootElement.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(reason, json.RootElement.GetProperty("error").GetString());
    }

    private sealed class BrokenStorage() : DbException("disk I/O error");
}
