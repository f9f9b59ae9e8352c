using Roadblock.Engine.Web;

namespace Roadblock.Studio.Gm.Outbox;

/// <summary>
/// What makes one kind of report a channel of the <see cref="ReportOutbox{TRecord}"/>: its records' text, how they
/// are kept in the store, how a post is built, the rule its answers are read by, when it goes on, and its log lines.
/// </summary>
internal interface IReportChannel<TRecord>
    where TRecord : class
{
    /// <summary>True when a batch is frozen under an id at its first post, so the tracker can tell a resend.</summary>
    bool UsesBatchId { get; }

    /// <summary>True when the next post follows in the same routine; false when it is started a fixed step later.</summary>
    bool ContinuesInSameRoutine { get; }

    /// <summary>Routine key of the retry, and whether a retry scheduled earlier is replaced.</summary>
    (string Key, bool Override) Retry { get; }

    /// <summary>The record's text as one post carries it; sizes the posts, and is what a refused record is kept as.</summary>
    string TextOf(TRecord record);

    /// <summary>Adds <paramref name="record"/> to <paramref name="records"/>, where the channel adds records up.</summary>
    void AddInto(List<TRecord> records, TRecord record);

    /// <summary>The stored text read back; null when it cannot be read.</summary>
    OutboxContents<TRecord>? Read(string text);

    /// <summary>The stored text of <paramref name="contents"/> (its pending records added up as the channel adds them); null when there is nothing to keep.</summary>
    string? Write(OutboxContents<TRecord> contents);

    /// <summary>The post of <paramref name="batch"/>, logged as the channel logs a send.</summary>
    FormPost CreatePost(IReadOnlyList<TRecord> batch, string? batchId);

    /// <summary>The channel's rule applied to <paramref name="answer"/>, with its failure lines.</summary>
    AnswerVerdict Judge(TrackerAnswer answer);

    /// <summary>Logs a refusal of a whole post of <paramref name="count"/> records; <paramref name="limit"/> is the next post's size when it is split.</summary>
    void LogRefused(int count, bool split, int limit);

    /// <summary>Logs a record finished while a post was in flight, as it joins the others after the answer.</summary>
    void LogArrived(TRecord record);

    /// <summary>
    /// Whether the next post is started a fixed step after an answer that let the batch go; <paramref name="leftAtFreeze"/>
    /// counts the records that were already there when the batch was frozen, <paramref name="left"/> all those left.
    /// </summary>
    bool GoesOn(AnswerVerdict verdict, int leftAtFreeze, int left);

    /// <summary>Runs once an answer is handled and the store written.</summary>
    void Settled(AnswerVerdict verdict, IReadOnlyList<TRecord> batch);

    /// <summary>Starts the channel's send again (after the retry interval, or a fixed step after an answer).</summary>
    void Resend();
}
