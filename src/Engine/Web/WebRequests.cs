using System.Collections.Concurrent;
using Roadblock.Engine.Logging;

namespace Roadblock.Engine.Web;

/// <summary>Creates form posts, sends them through the transport and hands their answers to the main thread.</summary>
public sealed class WebRequests
{
    private readonly ConcurrentQueue<(FormPost Post, FormPostResult Result)> _finished = new();
    private readonly EngineLog _log;
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;

    internal WebRequests(IFormPostTransport transport, EngineLog log)
    {
        Transport = transport;
        _log = log;
    }

    /// <summary>The transport posts go through.</summary>
    public IFormPostTransport Transport { get; }

    /// <summary>Posts sent whose answer has not reached the main thread yet.</summary>
    public int InFlightCount => Volatile.Read(ref _inFlight);

    /// <summary>A new form post to the address (not sent yet).</summary>
    public FormPost Post(string url) => new(this, url);

    /// <summary>Waits (blocking) until every post in flight has an answer or the grace period ends; true when all finished.</summary>
    public bool WaitForInFlight(TimeSpan grace)
    {
        var until = DateTime.UtcNow + grace;
        while (InFlightCount > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            DeliverFinished();
        }

        DeliverFinished();
        return InFlightCount == 0;
    }

    /// <summary>Abandons posts still in flight (at shutdown).</summary>
    public void CancelAll() => _shutdown.Cancel();

    /// <summary>The web phase of a frame: raise completions of finished posts on the main thread.</summary>
    internal void DeliverFinished()
    {
        while (_finished.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _inFlight);
            item.Post.Finish(item.Result, _log.Exception);
        }
    }

    internal void Start(FormPost post, FormPostRequest request)
    {
        Interlocked.Increment(ref _inFlight);
        _ = SendAsync(post, request);
    }

    private async Task SendAsync(FormPost post, FormPostRequest request)
    {
        FormPostResult result;
        try
        {
            result = await Transport.SendAsync(request, _shutdown.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = FormPostResult.NoAnswer(e.Message);
        }

        _finished.Enqueue((post, result));
    }
}
