using Roadblock.Engine.Web;

namespace Roadblock.EndToEnd.ClientHost;

/// <summary>The real HTTP transport with a switch that makes the client offline (no answer), recording what was sent.</summary>
public sealed class SwitchableTransport : IFormPostTransport, IDisposable
{
    private readonly HttpFormPostTransport _http = new();
    private readonly List<FormPostRequest> _sent = [];
    private volatile bool _offline;

    /// <summary>While set, posts fail at once as if there were no network.</summary>
    public bool Offline
    {
        get => _offline;
        set => _offline = value;
    }

    /// <summary>When set, how long each post waits before it goes out (a slow network).</summary>
    public Func<TimeSpan>? Latency { get; set; }

    /// <summary>When set, how long each answer takes to come back after the tracker has handled the post.</summary>
    public Func<TimeSpan>? AnswerLatency { get; set; }

    /// <summary>The posts that reached the network, in order.</summary>
    public IReadOnlyList<FormPostRequest> Sent
    {
        get
        {
            lock (_sent)
            {
                return _sent.ToList();
            }
        }
    }

    /// <inheritdoc />
    public async Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        if (_offline)
        {
            return FormPostResult.NoAnswer("Cannot connect to destination host");
        }

        if (Latency is { } latency)
        {
            await Task.Delay(latency(), cancellationToken).ConfigureAwait(false);
        }

        lock (_sent)
        {
            _sent.Add(request);
        }

        var result = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (AnswerLatency is { } answerLatency)
        {
            await Task.Delay(answerLatency(), cancellationToken).ConfigureAwait(false);
        }

        return result;
    }

    /// <inheritdoc />
    public void Dispose() => _http.Dispose();
}
