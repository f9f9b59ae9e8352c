using Roadblock.Engine.Web;

namespace Roadblock.TestKit;

/// <summary>
/// A tracker stand-in that records every post and answers from a script: answers queued for the next post to one
/// endpoint or to any, posts held open until the test releases them, a standing answer per endpoint, and otherwise
/// no answer (no network).
/// </summary>
public sealed class ScriptedTransport : IFormPostTransport
{
    private const string NoNetwork = "Cannot connect to destination host";

    private readonly Dictionary<string, Func<FormPostRequest, FormPostResult>> _standing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Func<FormPostRequest, Task<FormPostResult>>>> _nextTo = new(StringComparer.Ordinal);
    private readonly Queue<Func<FormPostRequest, Task<FormPostResult>>> _next = new();
    private readonly List<FormPostRequest> _requests = [];

    /// <summary>Every post so far, in order.</summary>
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

    /// <summary>An answer with this code and text (an error text "HTTP code" unless 200).</summary>
    public static FormPostResult Result(long code, string? text) => new(code, code == 200 ? null : "HTTP " + code, text);

    /// <summary>The next post, to any endpoint, gets this answer.</summary>
    public void Answer(long code, string? text) => Enqueue(_next, _ => Task.FromResult(Result(code, text)));

    /// <summary>The next post, to any endpoint, gets no answer (as a time-out).</summary>
    public void NoAnswer() => Enqueue(_next, static _ => Task.FromResult(FormPostResult.NoAnswer("Request timeout")));

    /// <summary>The next post, to any endpoint, waits until the returned source is completed.</summary>
    public TaskCompletionSource<FormPostResult> Hold() => Hold(_next);

    /// <summary>Answers every post to <paramref name="endpoint"/> so from now on.</summary>
    public void Always(string endpoint, long code, string? text) => Stand(endpoint, _ => Result(code, text));

    /// <summary>Answers every post to <paramref name="endpoint"/> with what <paramref name="answer"/> makes of it from now on.</summary>
    public void Always(string endpoint, Func<FormPostRequest, FormPostResult> answer) => Stand(endpoint, answer);

    /// <summary>Every post to <paramref name="endpoint"/> gets no answer (as offline).</summary>
    public void Offline(string endpoint) => Stand(endpoint, static _ => FormPostResult.NoAnswer(NoNetwork));

    /// <summary>The next post to <paramref name="endpoint"/> gets this answer.</summary>
    public void Next(string endpoint, long code, string? text) => Enqueue(QueueFor(endpoint), _ => Task.FromResult(Result(code, text)));

    /// <summary>The next post to <paramref name="endpoint"/> waits until the returned source is completed.</summary>
    public TaskCompletionSource<FormPostResult> Hold(string endpoint) => Hold(QueueFor(endpoint));

    /// <summary>The posts to <paramref name="endpoint"/> ("payment", "updateSessionData", ...), in order.</summary>
    public List<FormPostRequest> To(string endpoint) => Requests.Where(r => EndpointOf(r) == endpoint).ToList();

    /// <inheritdoc />
    public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        lock (_requests)
        {
            _requests.Add(request);
            var endpoint = EndpointOf(request);
            if (_nextTo.TryGetValue(endpoint, out var queue) && queue.Count > 0)
            {
                return queue.Dequeue()(request);
            }

            if (_next.Count > 0)
            {
                return _next.Dequeue()(request);
            }

            return Task.FromResult(_standing.TryGetValue(endpoint, out var answer) ? answer(request) : FormPostResult.NoAnswer(NoNetwork));
        }
    }

    private static string EndpointOf(FormPostRequest request) => request.Url[(request.Url.LastIndexOf('/') + 1)..];

    private TaskCompletionSource<FormPostResult> Hold(Queue<Func<FormPostRequest, Task<FormPostResult>>> queue)
    {
        var held = new TaskCompletionSource<FormPostResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(queue, _ => held.Task);
        return held;
    }

    private Queue<Func<FormPostRequest, Task<FormPostResult>>> QueueFor(string endpoint)
    {
        lock (_requests)
        {
            if (!_nextTo.TryGetValue(endpoint, out var queue))
            {
                _nextTo[endpoint] = queue = new Queue<Func<FormPostRequest, Task<FormPostResult>>>();
            }

            return queue;
        }
    }

    private void Stand(string endpoint, Func<FormPostRequest, FormPostResult> answer)
    {
        lock (_requests)
        {
            _standing[endpoint] = answer;
        }
    }

    private void Enqueue(Queue<Func<FormPostRequest, Task<FormPostResult>>> queue, Func<FormPostRequest, Task<FormPostResult>> answer)
    {
        lock (_requests)
        {
            queue.Enqueue(answer);
        }
    }
}
