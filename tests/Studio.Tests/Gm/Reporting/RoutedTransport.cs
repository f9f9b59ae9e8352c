using Roadblock.Engine.Web;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// A tracker stand-in that answers by endpoint: a standing answer per endpoint, answers queued for the next posts,
/// and posts held open until the test releases them. Records every post.
/// </summary>
internal sealed class RoutedTransport : IFormPostTransport
{
    private readonly Dictionary<string, Func<FormPostRequest, FormPostResult>> _standing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Func<FormPostRequest, Task<FormPostResult>>>> _next = new(StringComparer.Ordinal);
    private readonly List<FormPostRequest> _requests = [];

    public IReadOnlyList<FormPostRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToList();
            }
        }
    }

    public static FormPostResult Result(long code, string? text) => new(code, code == 200 ? null : "HTTP " + code, text);

    /// <summary>Answers every post to <paramref name="endpoint"/> so from now on.</summary>
    public void Always(string endpoint, long code, string? text) => _standing[endpoint] = _ => Result(code, text);

    /// <summary>Every post to <paramref name="endpoint"/> gets no answer (as offline).</summary>
    public void Offline(string endpoint) => _standing[endpoint] = static _ => FormPostResult.NoAnswer("Cannot connect to destination host");

    /// <summary>The next post to <paramref name="endpoint"/> gets this answer.</summary>
    public void Next(string endpoint, long code, string? text) => Enqueue(endpoint, _ => Task.FromResult(Result(code, text)));

    /// <summary>The next post to <paramref name="endpoint"/> waits until the returned source is completed.</summary>
    public TaskCompletionSource<FormPostResult> Hold(string endpoint)
    {
        var held = new TaskCompletionSource<FormPostResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(endpoint, _ => held.Task);
        return held;
    }

    /// <summary>The posts to <paramref name="endpoint"/> ("payment", "updateSessionData", ...), in order.</summary>
    public List<FormPostRequest> To(string endpoint) => Requests.Where(r => EndpointOf(r) == endpoint).ToList();

    public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        lock (_requests)
        {
            _requests.Add(request);
            var endpoint = EndpointOf(request);
            if (_next.TryGetValue(endpoint, out var queue) && queue.Count > 0)
            {
                return queue.Dequeue()(request);
            }

            return Task.FromResult(_standing.TryGetValue(endpoint, out var answer)
                ? answer(request)
                : FormPostResult.NoAnswer("Cannot connect to destination host"));
        }
    }

    private static string EndpointOf(FormPostRequest request) => request.Url[(request.Url.LastIndexOf('/') + 1)..];

    private void Enqueue(string endpoint, Func<FormPostRequest, Task<FormPostResult>> answer)
    {
        lock (_requests)
        {
            if (!_next.TryGetValue(endpoint, out var queue))
            {
                _next[endpoint] = queue = new Queue<Func<FormPostRequest, Task<FormPostResult>>>();
            }

            queue.Enqueue(answer);
        }
    }
}
