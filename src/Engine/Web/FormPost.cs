using Roadblock.Engine.Routines;

namespace Roadblock.Engine.Web;

/// <summary>
/// A URL-encoded form post. Yield it from a routine to wait for the answer; <see cref="Completed"/> and the
/// result members change only on the main thread, in the web phase of a frame.
/// </summary>
public sealed class FormPost : AsyncOperation
{
    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly WebRequests _owner;
    private bool _done;

    internal FormPost(WebRequests owner, string url)
    {
        _owner = owner;
        Url = url;
    }

    /// <summary>Raised on the main thread when the answer (or its absence) is known.</summary>
    public event Action<FormPost>? Completed;

    /// <summary>The address posted to.</summary>
    public string Url { get; }

    /// <summary>The fields in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Seconds before the post gives up with code 0; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Send "Expect: 100-continue".</summary>
    public bool UseExpectContinue { get; set; } = true;

    /// <summary>Send the body in chunks.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>True once sent.</summary>
    public bool IsSent { get; private set; }

    /// <inheritdoc />
    public override bool IsDone => _done;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Error text, or null on a successful answer.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body, or null when none came.</summary>
    public string? Text { get; private set; }

    /// <summary>Appends a field (before sending).</summary>
    public FormPost AddField(string name, string? value)
    {
        if (IsSent)
        {
            throw new InvalidOperationException("The post was already sent.");
        }

        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Sends the post; returns itself so a routine can yield it.</summary>
    public FormPost Send()
    {
        if (IsSent)
        {
            return this;
        }

        IsSent = true;
        _owner.Start(this, new FormPostRequest(Url, _fields.ToArray(), Timeout, UseExpectContinue, ChunkedTransfer));
        return this;
    }

    internal void Finish(FormPostResult result, Action<Exception> onHandlerError)
    {
        ResponseCode = result.ResponseCode;
        Error = result.Error;
        Text = result.Text;
        _done = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            onHandlerError(e);
        }
    }
}
