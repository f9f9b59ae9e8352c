using System.Globalization;
using System.Text.Json;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Gm.Progress;

/// <summary>
/// Finished steps as a channel of the outbox: attempts with the same name and status add up; a batch is frozen
/// under an id; the post is "{0}/updatePlayerProgress" with the records as a JSON array; an answer counts on its
/// envelope. The store holds the frozen batch with the steps for the next one, or the earlier dictionary form alone.
/// </summary>
internal sealed class ProgressChannel(KorLog log, Action resend, Action<AnswerVerdict> settled) : IReportChannel<PlayerProgress>
{
    /// <summary>Form field that names the batch, so the tracker can tell a resend from a new batch.</summary>
    public const string BatchIdField = "progressBatchId";

    /// <summary>Routine key of the delayed retry.</summary>
    public const string RetryCoroutineKey = "gmRetrySendProgress";

    private const string IdFormat = "D";
    private const string ProgressListMember = "\"ProgressList\":";
    private const int RequestTimeout = 30;

    private readonly KorGmPlayerProgress.PlayerProgressCollection _playerProgressCollection = new();

    /// <inheritdoc />
    public bool UsesBatchId => true;

    /// <inheritdoc />
    public bool ContinuesInSameRoutine => false;

    /// <inheritdoc />
    public (string Key, bool Override) Retry => (RetryCoroutineKey, true);

    private static Roadblock.Engine.Serialization.RecordSerializer Serializer => StudioEngine.Current.Serializer;

    /// <summary>Adds <paramref name="record"/> to <paramref name="dictionary"/>: attempts with the same name and status add up.</summary>
    public static void AddInto(SerializableDictionary<string, PlayerProgress> dictionary, PlayerProgress record)
    {
        if (dictionary.TryGetValue(record.Key, out var stored))
        {
            stored.stepCount += record.stepCount;
            stored.stepDuration += record.stepDuration;
            return;
        }

        dictionary.Add(record.Key, record);
    }

    /// <summary>True when stored steps read back whole: every pair matched up and every record has a name.</summary>
    public static bool IsWholeDictionary(SerializableDictionary<string, PlayerProgress> dictionary) =>
        // Arrays left in place mean the stored pairs did not match up.
        dictionary.m_keys is null && dictionary.m_values is null && dictionary.Values.All(IsWholeRecord);

    /// <inheritdoc />
    public string TextOf(PlayerProgress record) => Serializer.ToJson(record);

    /// <inheritdoc />
    public void AddInto(List<PlayerProgress> records, PlayerProgress record)
    {
        var same = records.Find(r => r.Key == record.Key);
        if (same is null)
        {
            records.Add(record);
            return;
        }

        same.stepCount += record.stepCount;
        same.stepDuration += record.stepDuration;
    }

    /// <inheritdoc />
    public OutboxContents<PlayerProgress>? Read(string text)
    {
        if (IsStoredProgressForm(text))
        {
            var stored = StoredOutbox.Parse<StoredProgress>(text, IsWholeStoredProgress);
            return stored is null ? null : new(stored.batchId.Length == 0 ? null : stored.batchId, stored.batch, [.. stored.pending.Values]);
        }

        // The earlier form: the dictionary alone, of steps that were never frozen.
        var dictionary = StoredOutbox.Parse<SerializableDictionary<string, PlayerProgress>>(text, IsWholeDictionary);
        return dictionary is null ? null : new(null, [], [.. dictionary.Values]);
    }

    /// <inheritdoc />
    public string? Write(OutboxContents<PlayerProgress> contents)
    {
        // Added up in copies, so the records held in memory are left as they are.
        var pending = new SerializableDictionary<string, PlayerProgress>();
        foreach (var record in contents.Pending)
        {
            AddInto(pending, Copy(record));
        }

        if (contents.Batch.Count == 0 && pending.Count == 0)
        {
            return null;
        }

        return Serializer.ToJson(new StoredProgress
        {
            batchId = contents.BatchId ?? string.Empty,
            batch = [.. contents.Batch],
            pending = pending,
        });
    }

    /// <inheritdoc />
    public FormPost CreatePost(IReadOnlyList<PlayerProgress> batch, string? batchId)
    {
        _playerProgressCollection.ProgressList = [.. batch];
        var json = Serializer.ToJson(_playerProgressCollection);
        var progress = json.Replace(ProgressListMember, string.Empty, StringComparison.Ordinal);
        progress = progress[1..^1];
        var post = KorGm.CreatePlayerRequest("/updatePlayerProgress");
        post.AddField("progress", progress);
        post.AddField(BatchIdField, batchId!);
        post.ChunkedTransfer = false;
        post.Timeout = RequestTimeout;
        log.Debug("Sending UpdatePlayerProgress request");
        return post;
    }

    /// <inheritdoc />
    public AnswerVerdict Judge(TrackerAnswer answer)
    {
        // The helper's reading of the envelope, with its own complaint lines.
        answer.ReportEnvelope();
        var verdict = answer.ByEnvelope();
        if (verdict == AnswerVerdict.RetryLater || answer.ResponseCode != TrackerAnswer.Ok)
        {
            log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", answer.ResponseCode, answer.Text));
        }

        return verdict;
    }

    /// <inheritdoc />
    public void LogRefused(int count, bool split, int limit) =>
        log.Debug(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress batch of {0} records refused whole", count));

    /// <inheritdoc />
    public void LogArrived(PlayerProgress record) => log.Debug("Adding Waiting Progress: " + record.Key + " to Finalized Dictionary");

    /// <inheritdoc />
    public bool GoesOn(AnswerVerdict verdict, int leftAtFreeze, int left) => true;

    /// <inheritdoc />
    public void Settled(AnswerVerdict verdict, IReadOnlyList<PlayerProgress> batch) => settled(verdict);

    /// <inheritdoc />
    public void Resend() => resend();

    private static PlayerProgress Copy(PlayerProgress record) => new()
    {
        stepName = record.stepName,
        stepCount = record.stepCount,
        stepDuration = record.stepDuration,
        status = record.status,
    };

    private static bool IsWholeRecord(PlayerProgress? record) => record is not null && record.stepName is not null;

    private static bool IsWholeStoredProgress(StoredProgress stored) =>
        stored is { batchId: not null, batch: not null, pending: not null }
        && IsWholeDictionary(stored.pending)
        && stored.batch.All(IsWholeRecord)
        && (stored.batchId.Length == 0
            ? stored.batch.Count == 0
            : stored.batch.Count > 0 && Guid.TryParseExact(stored.batchId, IdFormat, out _));

    private static bool IsStoredProgressForm(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(nameof(StoredProgress.pending), out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// What is stored under the progress key: the frozen batch (its id, empty when none, and its records exactly as
    /// sent) and the finished steps for the next batch, in the dictionary form.
    /// </summary>
    [Serializable]
    public sealed class StoredProgress
    {
        /// <summary>Id of the frozen batch; empty when none is.</summary>
        public string batchId = string.Empty;

        /// <summary>The records of the frozen batch, in the order they are sent.</summary>
        public List<PlayerProgress> batch = [];

        /// <summary>Finished steps not in the batch, keyed by name and status.</summary>
        public SerializableDictionary<string, PlayerProgress> pending = new();
    }
}
