/*
 * Takes a ReportOutbox of PlayerProgress records through its life: records are added, Freeze moves
 * the oldest into a batch with an id, and Settle drops that batch or gives it back, depending on
 * the tracker's answer. The outbox also keeps its state as JSON under one store key, from which a
 * second outbox can restore it with Load. The tests look at that text through the store of a
 * ManualEngine, which exists before any outbox is made.
 */
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Gm.Progress;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests.Gm.Outbox;

/// <summary>The outbox with the progress channel, driven directly: batches, their ids, and the stored forms.</summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class ProgressOutboxTests : IDisposable
{
    private const string Key = "gmPlayerProgress";
    private const string BatchId = "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11";
    private readonly ManualEngine _engine = new(ManualEngineOptions.Studio);

    public void Dispose() => _engine.Dispose();

    private Roadblock.Engine.Storage.IKeyValueStore Store => _engine.Host.Store;

    /// <summary>
    /// The records go in through Add and nothing is loaded, so an outbox made without records stays
    /// blank until Load, even when the key already holds text.
    /// </summary>
    private static ReportOutbox<PlayerProgress> NewOutbox(params PlayerProgress[] records)
    {
        var log = new KorLog("Test", DebugLevels.Debug);
        var outbox = new ReportOutbox<PlayerProgress>(new ProgressChannel(log, static () => { }, static _ => { }), new StoredOutbox(Key, log));
        foreach (var record in records)
        {
            outbox.Add(record);
        }

        return outbox;
    }

    private static PlayerProgress Step(string name, int count, int duration, int status) =>
        new() { stepName = name, stepCount = count, stepDuration = duration, status = status };

    private static void Accept(ReportOutbox<PlayerProgress> outbox) => outbox.Settle(TrackerAnswer.Of(200, "{\"ServerReturnCode\":0}"));

    /// <summary>
    /// A 413 counts as refused for size: a batch of several records goes back to Pending, a lone
    /// record is set aside.
    /// </summary>
    private static void Refuse(ReportOutbox<PlayerProgress> outbox) => outbox.Settle(TrackerAnswer.Of(413, null));

    /// <summary>
    /// Writes each record as name/count/duration/status, so one string shows both order and sums;
    /// no records give an empty string.
    /// </summary>
    private static string Names(IEnumerable<PlayerProgress> records) =>
        string.Join(",", records.Select(r => r.stepName + "/" + r.stepCount + "/" + r.stepDuration + "/" + r.status));

    [Fact]
    public void Freezing_takes_the_finished_steps_under_a_new_id_and_a_frozen_batch_stays_as_it_is()
    {
        // Attempts with the same name and status add up: counts 1 + 1 = 2 and durations 4 + 2 = 6
        // give L001/2/6/0, while the attempt with status 1 stays a record of its own.
        var outbox = NewOutbox(Step("L001", 1, 4, 0), Step("L001", 1, 2, 0), Step("L001", 1, 3, 1));

        outbox.Freeze();
        var id = outbox.BatchId;
        Assert.True(outbox.IsFrozen);
        Assert.True(Guid.TryParseExact(id, "D", out _), id);
        Assert.Equal("L001/2/6/0,L001/1/3/1", Names(outbox.Batch));
        Assert.Empty(outbox.Pending);

        // While a batch is frozen, another Freeze changes neither its id nor its records; L002 has
        // to wait in Pending until the batch is settled.
        outbox.Add(Step("L002", 1, 1, 1));
        outbox.Freeze();
        Assert.Equal((id, "L001/2/6/0,L001/1/3/1", 1), (outbox.BatchId, Names(outbox.Batch), outbox.Pending.Count));

        Accept(outbox);
        outbox.Freeze();
        Assert.NotEqual(id, outbox.BatchId);
        Assert.Equal("L002/1/1/1", Names(outbox.Batch));
    }

    [Fact]
    public void A_backlog_is_frozen_one_post_at_a_time_oldest_first_and_a_refused_batch_goes_back_in_front()
    {
        // Each duration equals the record's position from 1 to 600, so comparing durations checks
        // the order. BacklogChunker.MaxRecords has to be below 600 for a remainder to be left in
        // Pending.
        var outbox = NewOutbox([.. Enumerable.Range(1, 600).Select(i => Step("L" + i.ToString("D3"), 1, i, 0))]);

        outbox.Freeze();
        var id = outbox.BatchId;
        Assert.Equal(Enumerable.Range(1, BacklogChunker.MaxRecords), outbox.Batch.Select(r => r.stepDuration));
        Assert.Equal(Enumerable.Range(BacklogChunker.MaxRecords + 1, 600 - BacklogChunker.MaxRecords), outbox.Pending.Select(r => r.stepDuration));

        outbox.Add(Step("L999", 1, 999, 1));
        outbox.Add(Step("L001", 1, 5, 0));
        Refuse(outbox);
        Assert.False(outbox.IsFrozen);
        // Back in front, in their order; the later attempt of L001 adds into it, as nothing of the batch was counted.
        Assert.Equal([.. Enumerable.Range(1, 600).Select(i => "L" + i.ToString("D3")), "L999"], outbox.Pending.Select(r => r.stepName));
        Assert.Equal((2, 6), (outbox.Pending[0].stepCount, outbox.Pending[0].stepDuration));

        outbox.Freeze();
        // A refusal for size halves the next batch, which gets a new id. Nothing is set aside,
        // because the refused batch held more than one record.
        Assert.Equal(BacklogChunker.MaxRecords / 2, outbox.Batch.Count);
        Assert.NotEqual(id, outbox.BatchId);
        Assert.False(Store.HasKey(Key + "Refused"));
    }

    [Fact]
    public void A_lone_refused_record_is_kept_aside_and_the_batch_is_let_go()
    {
        var outbox = NewOutbox(Step("L001", 1, 4, 0), Step("L002", 1, 2, 1));
        outbox.Freeze();
        // Two records were sent, so this refusal halves the next batch to one and Freeze takes
        // L001 alone.
        Refuse(outbox);
        outbox.Freeze();
        Assert.Equal("L001/1/4/0", Names(outbox.Batch));

        // A batch of one cannot be split further, so L001 goes to the refused entry instead of
        // back to Pending, where it would hold up L002.
        Refuse(outbox);

        Assert.False(outbox.IsFrozen);
        Assert.Equal("{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":4,\"status\":0}", Store.GetString(Key + "Refused"));
        Assert.Equal("L002/1/2/1", Names(outbox.Pending));
    }

    [Fact]
    public void The_frozen_batch_and_the_waiting_steps_go_to_the_store_in_one_record_of_the_fixed_form()
    {
        var outbox = NewOutbox(Step("L001", 1, 4, 1));
        outbox.Freeze();
        var waiting = new[] { Step("L002", 1, 2, 0), Step("L002", 1, 5, 0) };

        // AddWaiting saves as it goes: the stored text checked below includes these steps without
        // another Freeze.
        foreach (var record in waiting)
        {
            outbox.AddWaiting(record);
        }

        // The waiting steps are stored as two parallel lists. The key L0020 is the step name L002
        // followed by status 0, and its value holds the sums 1 + 1 = 2 and 2 + 5 = 7.
        Assert.Equal(
            "{\"batchId\":\"" + outbox.BatchId + "\",\"batch\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":4,\"status\":1}],"
            + "\"pending\":{\"m_keys\":[\"L0020\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":7,\"status\":0}]}}",
            Store.GetString(Key));
        // The waiting records are added up in copies: the caller's records are left as they are.
        Assert.Equal("L002/1/2/0,L002/1/5/0", Names(waiting));
    }

    [Fact]
    public void A_saved_batch_is_restored_in_the_next_run_with_its_id_records_and_waiting_steps()
    {
        var outbox = NewOutbox(Step("GameStart", 1, 9, 1), Step("L001", 1, 4, 1));
        outbox.Freeze();
        outbox.AddWaiting(Step("L002", 1, 2, 0));

        var restored = NewOutbox();
        Assert.True(restored.Store.HasRecord);
        restored.Load();

        Assert.Equal((outbox.BatchId, "GameStart/1/9/1,L001/1/4/1"), (restored.BatchId, Names(restored.Batch)));
        Assert.Equal("L002/1/2/0", Names(restored.Pending));
    }

    [Fact]
    public void An_accepted_batch_leaves_only_the_waiting_steps_and_with_nothing_left_the_key_is_deleted()
    {
        var outbox = NewOutbox(Step("L001", 1, 4, 1));
        outbox.Freeze();
        Assert.True(Store.HasKey(Key));

        outbox.AddWaiting(Step("L002", 1, 2, 0));
        Accept(outbox);
        // The batch is stored as an empty id and an empty list, but the key stays for as long as a
        // step is waiting.
        Assert.StartsWith("{\"batchId\":\"\",\"batch\":[],\"pending\":", Store.GetString(Key), StringComparison.Ordinal);

        outbox.Freeze();
        Accept(outbox);
        Assert.False(Store.HasKey(Key));
        Assert.True(outbox.IsEmpty);
    }

    [Fact]
    public void Discarding_forgets_the_batch_and_deletes_what_is_stored()
    {
        var outbox = NewOutbox(Step("L001", 1, 4, 1));
        outbox.Freeze();
        outbox.AddWaiting(Step("L002", 1, 2, 0));

        outbox.Discard();

        Assert.Equal((false, null, 0, true), (outbox.IsFrozen, outbox.BatchId, outbox.Batch.Count, outbox.IsEmpty));
        Assert.False(Store.HasKey(Key));
    }

    /// <summary>
    /// The first three rows can be read: a batch with waiting steps, waiting steps alone, and a
    /// bare map with no batch around it. The other five cannot: text that is not JSON, an id that
    /// is no GUID, records without an id, an id without records, and two keys for one value.
    /// </summary>
    [Theory]
    [InlineData("{\"batchId\":\"" + BatchId + "\",\"batch\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":4,\"status\":1}],\"pending\":{\"m_keys\":[\"L0020\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":7,\"status\":0}]}}",
        BatchId, "L001/1/4/1", "L002/2/7/0")]
    [InlineData("{\"batchId\":\"\",\"batch\":[],\"pending\":{\"m_keys\":[\"L0020\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":2,\"status\":0}]}}",
        null, "", "L002/1/2/0")]
    [InlineData("{\"m_keys\":[\"L0031\",\"L0040\"],\"m_values\":[{\"stepName\":\"L003\",\"stepCount\":2,\"stepDuration\":9,\"status\":1},{\"stepName\":\"L004\",\"stepCount\":1,\"stepDuration\":4,\"status\":0}]}",
        null, "", "L003/2/9/1,L004/1/4/0")]
    [InlineData("not json", null, "", "")]
    [InlineData("{\"batchId\":\"not-an-id\",\"batch\":[{\"stepName\":\"L009\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}],\"pending\":{}}", null, "", "")]
    [InlineData("{\"batchId\":\"\",\"batch\":[{\"stepName\":\"L009\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}],\"pending\":{}}", null, "", "")]
    [InlineData("{\"batchId\":\"" + BatchId + "\",\"batch\":[],\"pending\":{}}", null, "", "")]
    [InlineData("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}]}", null, "", "")]
    public void Stored_text_of_this_and_the_earlier_form_is_restored_and_anything_else_is_kept_aside(string stored, string? id, string records, string pending)
    {
        Store.SetString(Key, stored);
        var outbox = NewOutbox();

        outbox.Load();

        Assert.Equal((id, records, pending), (outbox.BatchId, Names(outbox.Batch), Names(outbox.Pending)));
        // Unreadable rows are those that expect nothing back. Their text has moved from the key to
        // the aside key, while readable text stays where it was.
        var unreadable = id is null && records.Length == 0 && pending.Length == 0;
        Assert.Equal(unreadable, Store.HasKey(Key + StoredOutbox.AsideSuffix));
        Assert.Equal(!unreadable, Store.HasKey(Key));
    }
}
