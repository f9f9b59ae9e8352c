/*
 * Sends form posts through the real HTTP transport to a small server on the loopback address and
 * checks both ends. The constructor starts the server, whose background tasks record each request
 * and then answer according to its path: "slow" waits, "fail" gives 500, others give 200. The
 * tests build a post, run engine frames until it is done, and compare its result with what was
 * recorded. Dispose stops the server after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;
using Roadblock.Engine.Web;

namespace Roadblock.Engine.Tests.Core;

public sealed class FormPostTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    /// <summary>
    /// Request tasks add to this under a lock, before they answer. A post that has its answer
    /// therefore has its entry here.
    /// </summary>
    private readonly List<(string Body, string? Expect, bool Chunked, long Length)> _received = [];
    private readonly CancellationTokenSource _stop = new();

    public FormPostTests()
    {
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // The listener is already started at this point, so a post sent before the loop first runs
        // waits in the queue instead of being refused.
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Cancel comes before Close, because Close makes the waiting accept call throw and the
        // loop then has to see that this was a planned stop.
        _stop.Cancel();
        _listener.Close();
    }

    [Fact]
    public void Fields_arrive_in_order_url_encoded_and_the_answer_is_raised_on_the_main_thread()
    {
        using var engine = new ManualEngine(new() { Transport = new HttpFormPostTransport() });
        var mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var post = engine.Host.Web.Post(_base + "echo")
            .AddField("secretKey", "a&b=c d")
            .AddField("gameId", "7")
            .AddField("note", "ünï+/?");
        // Attached before Send, so the answer cannot come before the handler is there.
        post.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        post.Send();

        RunUntilDone(engine, post);

        Assert.Equal(200, post.ResponseCode);
        Assert.Null(post.Error);
        Assert.Equal("echo", post.Text);
        Assert.Equal(mainThread, completedOn);
        var body = Assert.Single(_received).Body;
        // The raw body shows the first field's place, and the parsed keys below show the order of
        // the rest.
        Assert.StartsWith("secretKey=", body);
        var form = HttpUtility.ParseQueryString(body);
        Assert.Equal(new string?[] { "secretKey", "gameId", "note" }, form.AllKeys);
        // Unencoded, the & and = in this value would split it into two fields.
        Assert.Equal("a&b=c d", form["secretKey"]);
        Assert.Equal("ünï+/?", form["note"]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Expect_continue_and_chunked_transfer_follow_their_switches(bool expectContinue, bool chunked)
    {
        using var engine = new ManualEngine(new() { Transport = new HttpFormPostTransport() });
        var post = engine.Host.Web.Post(_base + "echo").AddField("a", "1");
        post.UseExpectContinue = expectContinue;
        post.ChunkedTransfer = chunked;
        RunUntilDone(engine, post.Send());

        var seen = Assert.Single(_received);
        Assert.Equal(expectContinue, seen.Expect == "100-continue");
        Assert.Equal(chunked, seen.Chunked);
        // The body "a=1" is 3 bytes long. A chunked request states no length, which HttpListener
        // reports as -1.
        Assert.Equal(chunked ? -1 : 3, seen.Length);
    }

    public static TheoryData<string, long, string> Failures => new()
    {
        // path, expected code, expected text in the error
        { "slow", 0, "timeout" },
        { "fail", 500, "500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_late_answer_gives_code_zero_and_a_server_error_keeps_its_code(string path, long code, string error)
    {
        using var engine = new ManualEngine(new() { Transport = new HttpFormPostTransport() });
        var post = engine.Host.Web.Post(_base + path).AddField("a", "1");
        // One second, against the three the server waits on "slow", so the client gives up first.
        // On "fail" the server answers at once and the limit plays no part.
        post.Timeout = 1;
        RunUntilDone(engine, post.Send());
        Assert.Equal(code, post.ResponseCode);
        Assert.Contains(error, post.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void An_address_that_refuses_or_is_not_http_gives_code_zero_and_an_error(string url)
    {
        using var engine = new ManualEngine(new() { Transport = new HttpFormPostTransport() });
        if (url == "refused")
        {
            // The port was free a moment ago and nothing listens on it, so the connection is
            // refused. It is known only at run time, hence the marker word in the test data.
            url = $"http://127.0.0.1:{FreePort()}/x";
        }

        var post = engine.Host.Web.Post(url).AddField("a", "1").Send();
        RunUntilDone(engine, post);
        Assert.Equal(0, post.ResponseCode);
        Assert.False(string.IsNullOrEmpty(post.Error));
        Assert.Null(post.Text);
    }

    /// <summary>
    /// Runs a frame before each look at IsDone, so that work meant for the main thread gets its
    /// turn there. A wait without frames would give it none.
    /// </summary>
    private static void RunUntilDone(ManualEngine engine, FormPost post)
    {
        RoutineTests.SpinUntil(() =>
        {
            engine.Frame();
            return post.IsDone;
        });
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number can be read only after Start, and the
    /// socket is closed on return so that the caller can use the port.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener ends this wait with an exception. The filter below returns
                // quietly only when a stop was asked for or the listener is down.
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }

            // Each request gets its own task, so a "slow" one does not keep the loop from
            // accepting others.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        lock (_received)
        {
            _received.Add((body, context.Request.Headers["Expect"], context.Request.Headers["Transfer-Encoding"] == "chunked", context.Request.ContentLength64));
        }

        var path = context.Request.Url!.AbsolutePath.Trim('/');
        if (path == "slow")
        {
            await Task.Delay(3000);
        }

        context.Response.StatusCode = path == "fail" ? 500 : 200;
        // The path goes back as the body, which is why a post to "echo" reads "echo" as its text.
        var bytes = Encoding.UTF8.GetBytes(path);
        try
        {
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The client gave up first.
        }
    }
}
