using System.Globalization;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.Sessions;

/// <summary>
/// The keys of confirmed session entries as a channel of the outbox: posted to "{0}/updateSessionDataSuccess" as one
/// comma-separated field; an answer counts on its response code. The store holds the keys comma-separated.
/// </summary>
internal sealed class AcknowledgementKeysChannel(KorLog log, Action resend, Func<bool> acknowledgeAgain) : IReportChannel<string>
{
    /// <summary>Routine key of the delayed retry.</summary>
    public const string RetryKey = "RetrySessionSuccess";

    private const int RequestTimeout = 10;
    private const char Separator = ',';

    /// <inheritdoc />
    public bool UsesBatchId => false;

    /// <inheritdoc />
    public bool ContinuesInSameRoutine => false;

    /// <inheritdoc />
    public (string Key, bool Override) Retry => (RetryKey, false);

    /// <inheritdoc />
    public string TextOf(string record) => record;

    /// <inheritdoc />
    public void AddInto(List<string> records, string record) => records.Add(record);

    /// <inheritdoc />
    public OutboxContents<string>? Read(string text) => new(null, [], text.Split(Separator, StringSplitOptions.RemoveEmptyEntries));

    /// <inheritdoc />
    public string? Write(OutboxContents<string> contents) =>
        contents.Batch.Count == 0 && contents.Pending.Count == 0 ? null : string.Join(Separator, contents.Batch.Concat(contents.Pending));

    /// <inheritdoc />
    public FormPost CreatePost(IReadOnlyList<string> batch, string? batchId)
    {
        var keys = string.Join(Separator, batch);
        var post = KorGm.CreateRequest("/updateSessionDataSuccess");
        post.AddField("keys", keys);
        post.Timeout = RequestTimeout;
        log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        return post;
    }

    /// <inheritdoc />
    public AnswerVerdict Judge(TrackerAnswer answer)
    {
        var verdict = answer.ByResponseCode();
        if (verdict == AnswerVerdict.Accepted)
        {
            log.Debug("UpdateSessionDataSuccess successful");
        }
        else
        {
            log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                answer.ResponseCode, answer.Error, answer.Text));
        }

        return verdict;
    }

    /// <inheritdoc />
    public void LogRefused(int count, bool split, int limit)
    {
        // The failure line says it all.
    }

    /// <inheritdoc />
    public void LogArrived(string record)
    {
        // Keys confirmed during a post wait for its answer silently.
    }

    /// <inheritdoc />
    /// <remarks>
    /// After a refusal every key left goes on. After an acceptance the keys go on when there were more than one post
    /// carries, or when a backlog's keys were confirmed behind this one; a key confirmed on its own meanwhile waits for
    /// the next acknowledgement.
    /// </remarks>
    public bool GoesOn(AnswerVerdict verdict, int leftAtFreeze, int left) =>
        verdict != AnswerVerdict.Accepted || leftAtFreeze > 0 | acknowledgeAgain();

    /// <inheritdoc />
    public void Settled(AnswerVerdict verdict, IReadOnlyList<string> batch)
    {
        // Nothing follows an acknowledgement.
    }

    /// <inheritdoc />
    public void Resend() => resend();
}
