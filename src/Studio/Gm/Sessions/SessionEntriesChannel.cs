using System.Globalization;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.Sessions;

/// <summary>
/// Session entries as a channel of the outbox: each entry once, oldest first, posted to "{0}/updateSessionData"
/// one post after the other; an answer counts on its response code. The store holds the entries' container.
/// </summary>
internal sealed class SessionEntriesChannel(KorLog log, Action resend, Action<IReadOnlyList<SentSessionData>> confirmed) : IReportChannel<SentSessionData>
{
    /// <summary>Routine key of the delayed retry.</summary>
    public const string RetryKey = "RetrySessionData";

    private const int RequestTimeout = 10;

    /// <inheritdoc />
    public bool UsesBatchId => false;

    /// <inheritdoc />
    public bool ContinuesInSameRoutine => true;

    /// <inheritdoc />
    public (string Key, bool Override) Retry => (RetryKey, false);

    private static Roadblock.Engine.Serialization.RecordSerializer Serializer => StudioEngine.Current.Serializer;

    /// <inheritdoc />
    public string TextOf(SentSessionData record) => Serializer.ToJson(record);

    /// <inheritdoc />
    public void AddInto(List<SentSessionData> records, SentSessionData record) => records.Add(record);

    /// <inheritdoc />
    public OutboxContents<SentSessionData>? Read(string text)
    {
        var container = StoredOutbox.Parse<SentSessionDataContainer>(text, c => c.SentImpressionDataList is { } list && list.TrueForAll(e => e is not null));
        return container is null ? null : new(null, [], container.SentImpressionDataList);
    }

    /// <inheritdoc />
    public string? Write(OutboxContents<SentSessionData> contents) =>
        contents.Batch.Count == 0 && contents.Pending.Count == 0
            ? null
            : Serializer.ToJson(new SentSessionDataContainer { SentImpressionDataList = [.. contents.Batch, .. contents.Pending] });

    /// <inheritdoc />
    public FormPost CreatePost(IReadOnlyList<SentSessionData> batch, string? batchId)
    {
        var sessionData = Serializer.ToJson(new SentSessionDataContainer { SentImpressionDataList = [.. batch] });
        log.Debug("Sending Session Data:\n" + sessionData);
        var post = KorGm.CreatePlayerRequest("/updateSessionData");
        post.AddField("sessionData", sessionData);
        post.Timeout = RequestTimeout;
        return post;
    }

    /// <inheritdoc />
    public AnswerVerdict Judge(TrackerAnswer answer)
    {
        var verdict = answer.ByResponseCode();
        if (verdict != AnswerVerdict.Accepted)
        {
            log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                answer.ResponseCode, answer.Error, answer.Text));
        }

        return verdict;
    }

    /// <inheritdoc />
    public void LogRefused(int count, bool split, int limit)
    {
        if (split)
        {
            log.Debug(string.Format(CultureInfo.InvariantCulture, "Session data of {0} entries refused whole; sending {1} at a time", count, limit));
        }
    }

    /// <inheritdoc />
    public void LogArrived(SentSessionData record)
    {
        // Entries are packed only while no post is on its way, so none arrives during one.
    }

    /// <inheritdoc />
    public bool GoesOn(AnswerVerdict verdict, int leftAtFreeze, int left) => true;

    /// <inheritdoc />
    public void Settled(AnswerVerdict verdict, IReadOnlyList<SentSessionData> batch)
    {
        if (verdict == AnswerVerdict.Accepted)
        {
            confirmed(batch);
        }
    }

    /// <inheritdoc />
    public void Resend() => resend();
}
