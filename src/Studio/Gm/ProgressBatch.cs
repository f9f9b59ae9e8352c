using System.Text.Json;
using Roadblock.Studio.Gm.Utils;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The finished steps in flight to the tracker. A batch is frozen at its first send under a random id; its records and
/// its id stay as they are until an answer accepts them, so a resend after a lost answer carries the same id and the
/// tracker can count it once. A batch takes at most what fits one post (<see cref="BacklogChunker"/>), oldest first; the
/// rest waits for the next batch. The batch is stored together with the steps waiting for the next one, in one write.
/// </summary>
internal sealed class ProgressBatch
{
    private const string IdFormat = "D";

    private readonly StoredOutbox _outbox;
    private readonly BacklogChunker _chunker = new();

    /// <summary>A batch stored in <paramref name="outbox"/>; none is frozen until <see cref="Freeze"/> or <see cref="Restore"/>.</summary>
    public ProgressBatch(StoredOutbox outbox)
    {
        _outbox = outbox;
    }

    /// <summary>The id of the frozen batch; null when none is frozen.</summary>
    public string? Id { get; private set; }

    /// <summary>The records of the frozen batch, in the order they are sent; empty when none is frozen.</summary>
    public List<PlayerProgress> Records { get; private set; } = [];

    /// <summary>True while a batch is frozen and not yet accepted.</summary>
    public bool IsFrozen => Id is not null;

    /// <summary>True when the store holds steps (readable or not) from an earlier run.</summary>
    public bool IsStored => _outbox.HasRecord;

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

    /// <summary>
    /// Makes the leading steps of <paramref name="finalized"/> that fit one post the batch under a new id, unless one is
    /// frozen, and takes them out of it; the others stay in their order.
    /// </summary>
    public void Freeze(SerializableDictionary<string, PlayerProgress> finalized)
    {
        if (IsFrozen)
        {
            return;
        }

        var all = finalized.Values.ToList();
        var count = _chunker.Count(all, static r => StudioEngine.Current.Serializer.ToJson(r));
        Records = all.GetRange(0, count);
        Id = Guid.NewGuid().ToString(IdFormat);
        // Cleared and refilled rather than removed from, so the steps keep their order for the next batches.
        Refill(finalized, all.Skip(count));
    }

    /// <summary>
    /// Handles the tracker's refusal of the whole frozen batch (it stored none of it). Several records go back in front
    /// of <paramref name="finalized"/>, for a shorter batch under a new id; a lone record is to blame and is kept aside.
    /// </summary>
    public void Refuse(SerializableDictionary<string, PlayerProgress> finalized)
    {
        if (_chunker.Split(Records.Count))
        {
            Refill(finalized, [.. Records, .. finalized.Values]);
        }
        else
        {
            _outbox.SetAside(Records[0]);
        }

        Accept();
    }

    /// <summary>Forgets the frozen batch once the tracker has accepted it.</summary>
    public void Accept()
    {
        Id = null;
        Records = [];
    }

    /// <summary>Forgets the frozen batch and deletes every stored step.</summary>
    public void Discard()
    {
        Accept();
        _outbox.Delete();
    }

    /// <summary>
    /// Stores the frozen batch with <paramref name="pending"/> (added up by name and status) in one write, so no kill
    /// between writes can lose a step; deletes the key when there is nothing to keep.
    /// </summary>
    public void Save(IEnumerable<PlayerProgress> pending)
    {
        var stored = new SerializableDictionary<string, PlayerProgress>();
        foreach (var record in pending)
        {
            AddInto(stored, Copy(record));
        }

        if (!IsFrozen && stored.Count == 0)
        {
            _outbox.Delete();
            return;
        }

        _outbox.WriteRecord(new StoredProgress
        {
            batchId = Id ?? string.Empty,
            batch = Records,
            pending = stored,
        });
    }

    /// <summary>
    /// Restores the stored batch and answers the steps stored for the next one. Text of an earlier version (the
    /// dictionary form alone) holds only steps that were never frozen; unreadable text is kept aside.
    /// </summary>
    public SerializableDictionary<string, PlayerProgress> Restore()
    {
        var stored = _outbox.Read(text => IsStoredProgressForm(text)
            ? StoredOutbox.Parse<StoredProgress>(text, IsWholeStoredProgress)
            : FromEarlierForm(StoredOutbox.Parse<SerializableDictionary<string, PlayerProgress>>(text, IsWholeDictionary)));
        if (stored is null)
        {
            return new SerializableDictionary<string, PlayerProgress>();
        }

        Id = stored.batchId.Length == 0 ? null : stored.batchId;
        Records = stored.batch;
        return stored.pending;
    }

    private static void Refill(SerializableDictionary<string, PlayerProgress> dictionary, IEnumerable<PlayerProgress> records)
    {
        var kept = records.ToList();
        dictionary.Clear();
        foreach (var record in kept)
        {
            AddInto(dictionary, record);
        }
    }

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

    private static StoredProgress? FromEarlierForm(SerializableDictionary<string, PlayerProgress>? dictionary) =>
        dictionary is null ? null : new StoredProgress { pending = dictionary };

    /// <summary>
    /// What is stored under the outbox key: the frozen batch (its id, empty when none, and its records exactly as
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
