/*
 * Tests ProgressBatch, which holds the steps of one post under an id until the tracker has
 * answered. Freeze moves finished steps from the caller's dictionary into the batch; Accept lets
 * them go, and Refuse puts them back or, for a lone record, sets it aside. Save and Restore carry
 * the frozen batch and the waiting steps through the store as one text. The tests compare records
 * in the short form made by Names, so count, duration, status and order are checked together.
 */
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Utils;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Tests.Gm.Reporting;

[Collection(StudioStaticsCollection.Name)]
public sealed class ProgressBatchTests : IDisposable
{
    private const string Key = "gmPlayerProgress";
    /// <summary>
    /// A constant in the "D" form of a Guid, since attribute arguments must be constants and a
    /// restored id must have that form.
    /// </summary>
    private const string BatchId = "6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11";
    private readonly ManualEngine _engine = new(ManualEngineOptions.Studio);

    public void Dispose() => _engine.Dispose();

    private Roadblock.Engine.Storage.IKeyValueStore Store => _engine.Host.Store;

    /// <summary>
    /// Every call makes a new outbox over the same store key, so a second batch in a test sees just
    /// what the first one saved, as the next run would.
    /// </summary>
    private static ProgressBatch NewBatch() => new(new StoredOutbox(Key, new KorLog("Test", DebugLevels.Debug)));

    private static PlayerProgress Step(string name, int count, int duration, int status) =>
        new() { stepName = name, stepCount = count, stepDuration = duration, status = status };

    private static SerializableDictionary<string, PlayerProgress> Steps(params PlayerProgress[] records)
    {
        var dictionary = new SerializableDictionary<string, PlayerProgress>();
        foreach (var record in records)
        {
            // Adding through AddInto merges records of equal name and status by summing their
            // counts and durations, so the dictionary can hold fewer entries than were passed in.
            ProgressBatch.AddInto(dictionary, record);
        }

        return dictionary;
    }

    private static string Names(IEnumerable<PlayerProgress> records) =>
        string.Join(",", records.Select(r => r.stepName + "/" + r.stepCount + "/" + r.stepDuration + "/" + r.status));

    [Fact]
    public void Freezing_takes_the_finished_steps_under_a_new_id_and_a_frozen_batch_stays_as_it_is()
    {
        var batch = NewBatch();
        // The two failures share the key "L0010" and merge to count 1 + 1 = 2 and duration 4 + 2 =
        // 6. The win has the key "L0011" and stays a record of its own.
        var finalized = Steps(Step("L001", 1, 4, 0), Step("L001", 1, 2, 0), Step("L001", 1, 3, 1));

        batch.Freeze(finalized);
        var id = batch.Id;
        Assert.True(batch.IsFrozen);
        Assert.True(Guid.TryParseExact(id, "D", out _), id);
        Assert.Equal("L001/2/6/0,L001/1/3/1", Names(batch.Records));
        Assert.Empty(finalized.Values);

        var later = Steps(Step("L002", 1, 1, 1));
        // A second Freeze must leave both sides alone: the frozen batch may already have been
        // posted under its id, so its content must not change. The new step stays in the caller's
        // dictionary until Accept has released the batch.
        batch.Freeze(later);
        Assert.Equal((id, "L001/2/6/0,L001/1/3/1", 1), (batch.Id, Names(batch.Records), later.Count));

        batch.Accept();
        batch.Freeze(later);
        Assert.NotEqual(id, batch.Id);
        Assert.Equal("L002/1/1/1", Names(batch.Records));
    }

    [Fact]
    public void A_backlog_is_frozen_one_post_at_a_time_oldest_first_and_a_refused_batch_goes_back_in_front()
    {
        var batch = NewBatch();
        // The duration equals the step's number, so comparing durations with a range checks which
        // steps were taken and in what order.
        var finalized = Steps([.. Enumerable.Range(1, 600).Select(i => Step("L" + i.ToString("D3"), 1, i, 0))]);

        batch.Freeze(finalized);
        var id = batch.Id;
        Assert.Equal(Enumerable.Range(1, BacklogChunker.MaxRecords), batch.Records.Select(r => r.stepDuration));
        Assert.Equal(Enumerable.Range(BacklogChunker.MaxRecords + 1, 600 - BacklogChunker.MaxRecords), finalized.Values.Select(r => r.stepDuration));

        ProgressBatch.AddInto(finalized, Step("L999", 1, 999, 1));
        // The first L001 is in the batch at this point, so this attempt becomes a new waiting
        // entry. Refuse then joins the two: count 1 + 1 = 2, duration 1 + 5 = 6.
        ProgressBatch.AddInto(finalized, Step("L001", 1, 5, 0));
        batch.Refuse(finalized);
        Assert.False(batch.IsFrozen);
        // Back in front, in their order; the later attempt of L001 adds into it, as nothing of the batch was counted.
        Assert.Equal([.. Enumerable.Range(1, 600).Select(i => "L" + i.ToString("D3")), "L999"], finalized.Values.Select(r => r.stepName));
        Assert.Equal((2, 6), (finalized.Values.First().stepCount, finalized.Values.First().stepDuration));

        batch.Freeze(finalized);
        // A refusal halves the size of the next batch, so that a post too large or with an
        // unreadable record gets smaller with each try. It also gets a new id, because its records
        // differ from the refused ones.
        Assert.Equal(BacklogChunker.MaxRecords / 2, batch.Records.Count);
        Assert.NotEqual(id, batch.Id);
        Assert.False(Store.HasKey(Key + "Refused"));
    }

    [Fact]
    public void A_lone_refused_record_is_kept_aside_and_the_batch_is_let_go()
    {
        var batch = NewBatch();
        var finalized = Steps(Step("L001", 1, 4, 0), Step("L002", 1, 2, 1));
        batch.Freeze(finalized);
        // The first refusal of two records only splits them: half of two is one, so the next batch
        // holds L001 alone. Refusing that one leaves nothing to halve, and it goes to the
        // "Refused" key while L002 still waits.
        batch.Refuse(finalized);
        batch.Freeze(finalized);
        Assert.Equal("L001/1/4/0", Names(batch.Records));

        batch.Refuse(finalized);

        Assert.False(batch.IsFrozen);
        Assert.Equal("{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":4,\"status\":0}", Store.GetString(Key + "Refused"));
        Assert.Equal("L002/1/2/1", Names(finalized.Values));
    }

    [Fact]
    public void The_frozen_batch_and_the_waiting_steps_go_to_the_store_in_one_record_of_the_fixed_form()
    {
        var batch = NewBatch();
        batch.Freeze(Steps(Step("L001", 1, 4, 1)));
        // Both records have the key "L0020", so the stored text holds one entry with count 2 and
        // duration 2 + 5 = 7.
        var waiting = new[] { Step("L002", 1, 2, 0), Step("L002", 1, 5, 0) };

        batch.Save(waiting);

        Assert.Equal(
            "{\"batchId\":\"" + batch.Id + "\",\"batch\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":4,\"status\":1}],"
            + "\"pending\":{\"m_keys\":[\"L0020\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":7,\"status\":0}]}}",
            Store.GetString(Key));
        // The waiting records are added up in copies: the caller's records are left as they are.
        Assert.Equal("L002/1/2/0,L002/1/5/0", Names(waiting));
    }

    [Fact]
    public void A_saved_batch_is_restored_in_the_next_run_with_its_id_records_and_waiting_steps()
    {
        var batch = NewBatch();
        batch.Freeze(Steps(Step("GameStart", 1, 9, 1), Step("L001", 1, 4, 1)));
        batch.Save([Step("L002", 1, 2, 0)]);

        var restored = NewBatch();
        Assert.True(restored.IsStored);
        var pending = restored.Restore();

        Assert.Equal((batch.Id, "GameStart/1/9/1,L001/1/4/1"), (restored.Id, Names(restored.Records)));
        Assert.Equal("L002/1/2/0", Names(pending.Values));
    }

    [Fact]
    public void With_nothing_frozen_and_nothing_waiting_a_save_deletes_the_stored_steps_and_an_accepted_batch_leaves_only_the_waiting_ones()
    {
        var batch = NewBatch();
        batch.Freeze(Steps(Step("L001", 1, 4, 1)));
        // No step is waiting, yet the key must stay, because the frozen batch has not been
        // accepted.
        batch.Save([]);
        Assert.True(Store.HasKey(Key));

        batch.Accept();
        batch.Save([Step("L002", 1, 2, 0)]);
        Assert.StartsWith("{\"batchId\":\"\",\"batch\":[],\"pending\":", Store.GetString(Key), StringComparison.Ordinal);

        // After Accept and with no waiting step there is nothing left to keep, so this save
        // removes the key instead of writing an empty record.
        batch.Save([]);
        Assert.False(Store.HasKey(Key));
        Assert.False(batch.IsStored);
    }

    [Fact]
    public void Discarding_forgets_the_batch_and_deletes_what_is_stored()
    {
        var batch = NewBatch();
        batch.Freeze(Steps(Step("L001", 1, 4, 1)));
        batch.Save([Step("L002", 1, 2, 0)]);

        // Discard clears both memory and store, including the waiting step L002 that was saved
        // beside the batch.
        batch.Discard();

        Assert.Equal((false, null, 0), (batch.IsFrozen, batch.Id, batch.Records.Count));
        Assert.False(Store.HasKey(Key));
    }

    /// <summary>
    /// The first three rows are readable: a batch with waiting steps, waiting steps without a
    /// batch, and the bare dictionary of the earlier form. The others break a rule: text that is
    /// not JSON, an id that is no Guid, records without an id, an id without records, and two keys
    /// for one value. Such text is rejected as a whole, so not even a well-formed record in it is
    /// used.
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
        var batch = NewBatch();

        var restoredPending = batch.Restore();

        Assert.Equal((id, records, pending), (batch.Id, Names(batch.Records), Names(restoredPending.Values)));
        // A row that expects no id, no records and no waiting steps is one of the unreadable ones.
        // Its text must have moved from the main key to the aside key, while readable text stays
        // where it was.
        var unreadable = id is null && records.Length == 0 && pending.Length == 0;
        Assert.Equal(unreadable, Store.HasKey(Key + StoredOutbox.AsideSuffix));
        Assert.Equal(!unreadable, Store.HasKey(Key));
    }
}
