using System.Collections;
using Roadblock.Studio.Coroutine;

namespace Roadblock.Studio.Gm.Outbox;

/// <summary>
/// Records kept in the store until the tracker accepts them. The outbox holds them in order, writes every change
/// through at once (so a killed process loses nothing it had taken), posts them oldest first in batches that fit the
/// tracker's limits, reads each answer once by its channel's rule, and then: lets accepted records go; sends refused
/// ones again in shorter posts until the one to blame stands alone, which is set aside; or retries after
/// <see cref="RetryIntervalInSeconds"/> of real time, without limit. A channel that uses batch ids freezes a batch
/// at its first post and resends it unchanged; records added meanwhile join after the answer.
/// </summary>
internal sealed class ReportOutbox<TRecord>
    where TRecord : class
{
    /// <summary>Real seconds before a post that got no usable answer is sent again.</summary>
    public const float RetryIntervalInSeconds = KorGm.RetryIntervalInSeconds;

    private const string IdFormat = "D";

    private readonly IReportChannel<TRecord> _channel;
    private readonly StoredOutbox _store;
    private readonly BacklogChunker _chunker = new();
    private readonly List<TRecord> _pending = [];
    private readonly List<TRecord> _arrived = [];
    private List<TRecord> _batch = [];
    private bool _isPosting;
    private int _leftAtFreeze;

    /// <summary>An empty outbox of <paramref name="channel"/> kept in <paramref name="store"/>; call <see cref="Load"/> to read it.</summary>
    public ReportOutbox(IReportChannel<TRecord> channel, StoredOutbox store)
    {
        _channel = channel;
        _store = store;
    }

    /// <summary>The id of the frozen batch; null when none is frozen.</summary>
    public string? BatchId { get; private set; }

    /// <summary>The frozen batch, in the order it is posted; empty when none is frozen.</summary>
    public IReadOnlyList<TRecord> Batch => _batch;

    /// <summary>The records after the batch, in order, without those that arrived while a post was in flight.</summary>
    public IReadOnlyList<TRecord> Pending => _pending;

    /// <summary>True while a batch is frozen and not yet accepted.</summary>
    public bool IsFrozen => _batch.Count > 0;

    /// <summary>True when nothing is kept: no batch, no pending and no arrived records.</summary>
    public bool IsEmpty => _batch.Count == 0 && _pending.Count == 0 && _arrived.Count == 0;

    /// <summary>True from a post's send until its answer is handled.</summary>
    public bool IsPosting => _isPosting;

    /// <summary>What the last answer meant; null before any.</summary>
    public AnswerVerdict? LastVerdict { get; private set; }

    /// <summary>The store the records are kept in.</summary>
    public StoredOutbox Store => _store;

    /// <summary>
    /// Reads what the store keeps, replacing what is held; text that cannot be read is kept aside and the outbox
    /// starts empty.
    /// </summary>
    public void Load()
    {
        var contents = _store.Read(_channel.Read);
        _batch = [.. contents?.Batch ?? []];
        BatchId = _batch.Count == 0 ? null : contents?.BatchId;
        _pending.Clear();
        _pending.AddRange(contents?.Pending ?? []);
        _arrived.Clear();
    }

    /// <summary>Adds a record after the others and stores it.</summary>
    public void Add(TRecord record) => AddRange([record]);

    /// <summary>Adds records after the others and stores them in one write.</summary>
    public void AddRange(IEnumerable<TRecord> records)
    {
        foreach (var record in records)
        {
            _channel.AddInto(_pending, record);
        }

        Save();
    }

    /// <summary>
    /// Adds a record after the others and, unless a batch is frozen, freezes the next batch at once: the record and
    /// the batch its send is about to post go to the store in one write.
    /// </summary>
    public void AddAndFreeze(TRecord record)
    {
        _channel.AddInto(_pending, record);
        FreezeNext();
        Save();
    }

    /// <summary>Keeps a record finished while a send is under way; it joins the others once that send's answer is handled.</summary>
    public void AddWaiting(TRecord record) => AddWaitingRange([record]);

    /// <summary>Keeps records finished while a send is under way, in one write, as <see cref="AddWaiting"/> does.</summary>
    public void AddWaitingRange(IEnumerable<TRecord> records)
    {
        _arrived.AddRange(records);
        Save();
    }

    /// <summary>Stores everything held in one write, or clears the key when nothing is.</summary>
    public void Save()
    {
        var text = _channel.Write(new OutboxContents<TRecord>(BatchId, _batch, [.. _pending, .. _arrived]));
        if (text is null)
        {
            _store.Delete();
        }
        else
        {
            _store.Write(text);
        }
    }

    /// <summary>Forgets every record, frozen or not, and clears the store.</summary>
    public void Discard()
    {
        _batch = [];
        BatchId = null;
        _pending.Clear();
        _arrived.Clear();
        _store.Delete();
    }

    /// <summary>
    /// Freezes the leading records that fit one post as the batch (under a new id where the channel uses one),
    /// unless one is frozen, and stores it before anything is posted. False when there is nothing to post.
    /// </summary>
    public bool Freeze()
    {
        if (IsFrozen)
        {
            return true;
        }

        if (!FreezeNext())
        {
            return false;
        }

        if (_channel.UsesBatchId)
        {
            Save();
        }

        return true;
    }

    /// <summary>
    /// Posts the records one batch at a time: freezes the next one, posts it, waits for the answer and settles it,
    /// then goes on by the channel's way, or schedules the retry.
    /// </summary>
    public IEnumerator Deliver()
    {
        while (Freeze())
        {
            var post = _channel.CreatePost(_batch, BatchId);
            _isPosting = true;
            yield return post.Send();
            _isPosting = false;

            var verdict = Settle(TrackerAnswer.Of(post));
            if (verdict == AnswerVerdict.RetryLater)
            {
                var (key, replace) = _channel.Retry;
                CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, _channel.Resend, key, replace, ignoreTimeScale: true);
                yield break;
            }

            if (!_channel.ContinuesInSameRoutine)
            {
                if (_pending.Count > 0 && _channel.GoesOn(verdict, _leftAtFreeze, _pending.Count))
                {
                    // By then the routine that handled this answer has ended and freed its key.
                    CoroutineController.DoAfterFixedUpdate(_channel.Resend);
                }

                yield break;
            }
        }
    }

    /// <summary>Handles the answer to the frozen batch by the channel's rule; answers what it meant.</summary>
    public AnswerVerdict Settle(TrackerAnswer answer)
    {
        var verdict = _channel.Judge(answer);
        LastVerdict = verdict;
        var batch = _batch;
        switch (verdict)
        {
            case AnswerVerdict.Accepted:
                Release();
                break;
            case AnswerVerdict.Refused:
                Refuse();
                break;
            default:
                if (!_channel.UsesBatchId)
                {
                    // Without an id nothing ties the records together: the next post takes what fits then.
                    Unfreeze();
                }

                break;
        }

        _leftAtFreeze = _pending.Count;
        foreach (var record in _arrived)
        {
            _channel.LogArrived(record);
            _channel.AddInto(_pending, record);
        }

        _arrived.Clear();

        // One write replaces what is stored with what is still unaccepted, so no kill between writes can lose any.
        Save();
        _channel.Settled(verdict, batch);
        return verdict;
    }

    private bool FreezeNext()
    {
        if (IsFrozen)
        {
            return true;
        }

        var count = _chunker.Count(_pending, _channel.TextOf);
        if (count == 0)
        {
            return false;
        }

        _batch = _pending.GetRange(0, count);
        _pending.RemoveRange(0, count);
        BatchId = _channel.UsesBatchId ? Guid.NewGuid().ToString(IdFormat) : null;
        return true;
    }

    private void Refuse()
    {
        if (_batch.Count == 0)
        {
            return;
        }

        // Refused whole, so nothing of it was counted: shorter posts go next, and a record to blame is kept aside.
        var split = _chunker.Split(_batch.Count);
        _channel.LogRefused(_batch.Count, split, _chunker.Limit);
        if (split)
        {
            Unfreeze();
            return;
        }

        _store.SetAsideText(_channel.TextOf(_batch[0]));
        Release();
    }

    private void Unfreeze()
    {
        var all = _batch.Concat(_pending).ToList();
        Release();
        _pending.Clear();
        foreach (var record in all)
        {
            _channel.AddInto(_pending, record);
        }
    }

    private void Release()
    {
        _batch = [];
        BatchId = null;
    }
}
