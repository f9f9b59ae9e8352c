using Roadblock.Engine.Web;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>A tracker stand-in: records every post and answers from a script (no answer when the script is empty).</summary>
internal sealed class ScriptedTransport : IFormPostTransport
{
    private readonly Queue<Func<FormPostRequest, FormPostResult>> _answers = new();

    public List<FormPostRequest> Requests { get; } = [];

    /// <summary>What to answer once the script is used up; no answer by default.</summary>
    public Func<FormPostRequest, FormPostResult> Otherwise { get; set; } = static _ => FormPostResult.NoAnswer("Cannot connect to destination host");

    public void Answer(long code, string? text) => _answers.Enqueue(_ => new FormPostResult(code, code == 200 ? null : "HTTP " + code, text));

    public void NoAnswer() => _answers.Enqueue(static _ => FormPostResult.NoAnswer("Request timeout"));

    public IEnumerable<FormPostRequest> To(string endpoint) => Requests.Where(r => r.Url.EndsWith(endpoint, StringComparison.Ordinal));

    public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        lock (Requests)
        {
            Requests.Add(request);
            var answer = _answers.Count > 0 ? _answers.Dequeue() : Otherwise;
            return Task.FromResult(answer(request));
        }
    }
}
