/*
 * Tests how a large backlog of finished steps gets through to a tracker that limits post sizes,
 * loses answers or cannot read some records. Steps are either finished through KorGm while the
 * tracker is down or seeded into the store before the rig starts, as if left by an earlier run.
 * The rig then runs frames until the pending key is gone from the store. What LimitedTracker
 * counted is compared with the expected records, in order and without repeats.
 */
using System.Text.Json;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Tests.Gm.Reporting;

[Collection(StudioStaticsCollection.Name)]
public sealed class ProgressBacklogTests : IDisposable
{
    private const string PendingKey = "gmPlayerProgress";
    private readonly MemoryKeyValueStore _store = new();
    private readonly ReportingRig _rig;
    private readonly LimitedTracker _tracker = new();

    public ProgressBacklogTests()
    {
        // Marks GameStart as done before the rig exists, so that no extra GameStart record mixes
        // with the steps a test counts.
        _store.SetInt("gmProgressGameStart", 1);
        _rig = new ReportingRig(_store);
        _tracker.Serve(_rig.Transport);
    }

    public void Dispose() => _rig.Dispose();

    private static KorGmPlayerProgress Progress => KorGm.PlayerProgress!;

    private List<FormPostRequest> ProgressPosts => _rig.Transport.To("updatePlayerProgress");

    private static string BatchId(FormPostRequest post) => ReportingRig.Field(post, "progressBatchId");

    private static List<string> Records(FormPostRequest post) =>
        JsonDocument.Parse(ReportingRig.Field(post, "progress")).RootElement.EnumerateArray().Select(r => r.GetRawText()).ToList();

    private static string Json(PlayerProgress record) => StudioEngine.Current.Serializer.ToJson(record);

    private static PlayerProgress Step(string name, int status, int duration) =>
        new() { stepName = name, stepCount = 1, stepDuration = duration, status = status };

    /// <summary>Finished steps an earlier run left unsent (never frozen), oldest first.</summary>
    private List<PlayerProgress> SeedSteps(int count, params int[] poisonAt)
    {
        var steps = Enumerable.Range(0, count)
            // A step name longer than the tracker takes makes the record unreadable to it.
            .Select(i => Step(poisonAt.Contains(i) ? new string('P', 65) + i : "L" + (i + 1).ToString("D3"), i % 2, i))
            .ToList();
        var pending = new SerializableDictionary<string, PlayerProgress>();
        foreach (var step in steps)
        {
            pending.Add(step.Key, step);
        }

        _store.SetString(PendingKey, StudioEngine.Current.Serializer.ToJson(pending));
        return steps;
    }

    private void RunUntilSent(double seconds)
    {
        // The store is the sign of completion: the key goes only when neither a batch nor a
        // waiting step is left. The time limit turns a stuck backlog into a failure instead of an
        // endless loop.
        for (var elapsed = 0.0; elapsed < seconds && _store.HasKey(PendingKey); elapsed += 0.02)
        {
            _rig.Frames(1);
        }

        Assert.False(_store.HasKey(PendingKey), "steps still pending after " + seconds + " s");
    }

    [Fact]
    public void Five_hundred_steps_finished_while_the_tracker_was_down_are_counted_once_in_batches_it_takes()
    {
        _tracker.Down = true;
        _rig.Start();
        var expected = new List<string>();
        for (var level = 1; level <= 250; level++)
        {
            foreach (var status in new[] { 0, 1 })
            {
                Progress.StartProgress(level);
                Progress.StopProgress(level, status);
                expected.Add(Json(Step("L" + level.ToString("D3"), status, 0)));
            }
        }

        _rig.Run(25);
        var down = ProgressPosts;
        // Every attempt made while the tracker is down must carry the same id and the same
        // records, although more steps finish in the meantime.
        Assert.Single(down.Select(p => (BatchId(p), ReportingRig.Field(p, "progress"))).Distinct());

        _tracker.Down = false;
        // Every second stored post now loses its answer, so the client has to send records again
        // that the tracker has counted. The unchanged batch id is what keeps them from being
        // counted twice.
        _tracker.LoseEvery = 2;
        RunUntilSent(120);

        Assert.Equal((0, 0), (_tracker.TooLarge, _tracker.Malformed));
        Assert.Empty(_tracker.ChangedBatches);
        Assert.Equal(expected, _tracker.ProgressRecords);
        // Chunks: more than the first batch and one more, each under its own id, each resent with its id when its answer was lost.
        var batches = ProgressPosts.Select(BatchId).Distinct().ToList();
        Assert.True(batches.Count > 2, batches.Count + " batches");
        // The first batch took down.Count posts during the outage and the other batches need at
        // least one each, which makes batches.Count + down.Count - 1. A higher total means that a
        // batch was sent again after the tracker came back.
        Assert.True(ProgressPosts.Count > batches.Count + down.Count - 1);
    }

    [Theory]
    [InlineData(413, null)]
    [InlineData(413, "{\"ServerReturnCode\":5}")]
    [InlineData(400, "{\"ServerReturnCode\":5,\"error\":\"progress has more than 10 records\"}")]
    public void A_batch_refused_as_too_large_goes_again_as_two_new_batches_of_half_its_records(long code, string? text)
    {
        var seeded = SeedSteps(20);
        // Scripts the refusal for the first post only; the later ones reach LimitedTracker. Its
        // records therefore come from the two halves alone, as the refused batch of 20 stored
        // nothing.
        _rig.Transport.Next("updatePlayerProgress", code, text);
        _rig.Start();
        RunUntilSent(5);

        var posts = ProgressPosts;
        Assert.Equal([20, 10, 10], posts.Select(p => Records(p).Count));
        Assert.Equal(3, posts.Select(BatchId).Distinct().Count());
        Assert.True(_rig.Engine.Logged("UpdatePlayerProgress REJECTED! responseCode: " + code));
        Assert.Equal(seeded.Select(Json), _tracker.ProgressRecords);
        Assert.Equal(seeded.Select(Json), posts.Skip(1).SelectMany(Records));
        Assert.False(_store.HasKey(PendingKey + "Refused"));
    }

    /// <summary>
    /// The positions cover the first, a middle and the last step, and two neighbours plus a distant
    /// one. A refused batch is halved until the unreadable record stands alone and can be set
    /// aside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 150 })]
    [InlineData(new[] { 299 })]
    [InlineData(new[] { 3, 4, 200 })]
    public void A_step_the_tracker_cannot_read_is_kept_aside_and_the_steps_behind_it_are_counted(int[] poisonAt)
    {
        var seeded = SeedSteps(300, poisonAt);
        _rig.Start();
        RunUntilSent(30);

        var poisons = poisonAt.Select(i => seeded[i]).ToList();
        Assert.Equal(seeded.Except(poisons).Select(Json), _tracker.ProgressRecords);
        Assert.Empty(_tracker.ChangedBatches);
        _rig.AssertKeptAside(PendingKey, [.. poisons.Select(Json)], _tracker.Malformed);

        // Never sent again.
        var refusals = _tracker.Malformed;
        // A newly finished step triggers another post; it must hold that step alone, and the
        // refusal count must not rise.
        Progress.StartProgress(7);
        Progress.StopProgress(7, 1);
        _rig.Frames(3);
        Assert.Equal([Json(Step("L007", 1, 0))], Records(ProgressPosts[^1]));
        Assert.Equal(refusals, _tracker.Malformed);
        Assert.False(_store.HasKey(PendingKey));
    }
}
