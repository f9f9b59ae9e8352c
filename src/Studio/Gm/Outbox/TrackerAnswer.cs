using System.Globalization;
using Roadblock.Engine.Web;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.Outbox;

/// <summary>
/// The tracker's answer to one post, read once: the response code, the envelope and its "ServerReturnCode", and what
/// a refusal says about the records posted. Each reader of the answer takes what its rule needs from this one reading.
/// </summary>
internal sealed class TrackerAnswer
{
    /// <summary>The envelope member whose value 0 means the server accepted the request.</summary>
    public const string ServerReturnCodeKey = "ServerReturnCode";

    /// <summary>The response code of a post the tracker took.</summary>
    public const long Ok = 200;

    private const long RejectedCode = -1;
    private const long MalformedCode = 3;
    private const long TooLargeCode = 5;
    private const long PayloadTooLarge = 413;

    // The envelope's complaints are the helper's own lines, whoever reads the answer.
    private static readonly KorLog EnvelopeLog = new(nameof(KorGmHelper), DebugLevels.Info);

    private TrackerAnswer(long responseCode, string? error, string? text)
    {
        ResponseCode = responseCode;
        Error = error;
        Text = text;
        Envelope = Json.Deserialize(text) as Dictionary<string, object?>;
        if (Envelope is not null && Envelope.TryGetValue(ServerReturnCodeKey, out var member))
        {
            HasCode = true;
            CodeMember = member;
            Code = KorGmHelper.TryReadInt64(member, out var number) ? number : null;
        }

        Refusal = responseCode == PayloadTooLarge || Code == TooLargeCode ? ChunkRefusal.TooLarge
            : Code == MalformedCode ? ChunkRefusal.Malformed
            : ChunkRefusal.None;
    }

    /// <summary>The response code; 0 when no answer came.</summary>
    public long ResponseCode { get; }

    /// <summary>The transport's error text, if any.</summary>
    public string? Error { get; }

    /// <summary>The response text as it came.</summary>
    public string? Text { get; }

    /// <summary>The answer as a map when it is a JSON object; null otherwise.</summary>
    public Dictionary<string, object?>? Envelope { get; }

    /// <summary>The "ServerReturnCode" as an integer; null when absent or not an integer.</summary>
    public long? Code { get; }

    /// <summary>What a refusal of the whole post says about its records.</summary>
    public ChunkRefusal Refusal { get; }

    private bool HasCode { get; }

    private object? CodeMember { get; }

    /// <summary>Reads the answer of a finished post.</summary>
    public static TrackerAnswer Of(FormPost post) => new(post.ResponseCode, post.Error, post.Text);

    /// <summary>Reads an answer from its response code and text.</summary>
    public static TrackerAnswer Of(long responseCode, string? text) => new(responseCode, null, text);

    /// <summary>
    /// The rule of reports that count an answer on its response code: 200 takes the records; a refusal that names
    /// them is a refusal; anything else is sent again later.
    /// </summary>
    public AnswerVerdict ByResponseCode() =>
        ResponseCode == Ok ? AnswerVerdict.Accepted
        : Refusal != ChunkRefusal.None ? AnswerVerdict.Refused
        : AnswerVerdict.RetryLater;

    /// <summary>
    /// The rule of reports that count an answer on its envelope: a refusal that names the records is a refusal; no
    /// envelope, or "ServerReturnCode" -1, is sent again later; any other envelope takes the records.
    /// </summary>
    public AnswerVerdict ByEnvelope() =>
        Refusal != ChunkRefusal.None ? AnswerVerdict.Refused
        : Envelope is null || Code == RejectedCode ? AnswerVerdict.RetryLater
        : AnswerVerdict.Accepted;

    /// <summary>
    /// True only when "ServerReturnCode" reads as the integer 0; otherwise the envelope's complaint is logged.
    /// </summary>
    public bool ReportEnvelope()
    {
        if (!HasCode)
        {
            EnvelopeLog.Error("Server Error! ServerReturnCode: -1");
            return false;
        }

        var text = Convert.ToString(CodeMember, CultureInfo.InvariantCulture);
        var parsed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code);
        if (parsed && code == 0)
        {
            return true;
        }

        EnvelopeLog.Error("Server Error! ServerReturnCode: " + (parsed ? code : 0).ToString(CultureInfo.InvariantCulture)
            + " result[\"ServerReturnCode\"] = " + text);
        return false;
    }
}
