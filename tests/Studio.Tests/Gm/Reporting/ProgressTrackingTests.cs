/*
 * Tests progress tracking from the calls a game makes on KorGm.PlayerProgress to the posts and the
 * stored text that follow. A rig drives frames, time and scripted answers; the store is kept
 * outside it, so Restart can replace the rig and let the next run find what the last one saved.
 * Finished steps are frozen into a batch with an id, and a retry repeats that batch unchanged
 * while newer steps wait for the next one. The tests check this through failed sends, answers held
 * back, restarts, persistent mode and unreadable stored text.
 */
using System.Text.Json;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// The tests reach tracking through the static KorGm, so they share a collection with the other
/// users of such state; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class ProgressTrackingTests : IDisposable
{
    private const string PendingKey = "gmPlayerProgress";
    /// <summary>
    /// Holds steps that are started but not finished; it is written in persistent mode, whereas
    /// finished steps are stored in either mode.
    /// </summary>
    private const string RunningKey = "gmNonFinalizedPlayerProgress";
    private readonly MemoryKeyValueStore _store = new();
    private ReportingRig _rig;

    public ProgressTrackingTests()
    {
        _rig = new ReportingRig(_store);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read anew at each use, so that after Restart the calls go to the new run's tracker and not
    /// to the disposed one.
    /// </summary>
    private static KorGmPlayerProgress Progress => KorGm.PlayerProgress!;

    /// <summary>
    /// Posts of the current rig's transport; after Restart the list starts empty, so a test must
    /// take what it needs from the old posts beforehand.
    /// </summary>
    private List<FormPostRequest> ProgressPosts => _rig.Transport.To("updatePlayerProgress");

    /// <summary>
    /// Tuples compare by value, which lets whole lists be checked with Assert.Equal; the records
    /// must be in the expected order unless a test sorts them.
    /// </summary>
    private static List<(string Name, int Count, int Duration, int Status)> Records(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("stepName").GetString()!, r.GetProperty("stepCount").GetInt32(), r.GetProperty("stepDuration").GetInt32(), r.GetProperty("status").GetInt32()))
            .ToList();

    private static List<(string Name, int Count, int Duration, int Status)> Records(FormPostRequest post) => Records(ReportingRig.Field(post, "progress"));

    private static string BatchId(FormPostRequest post) => ReportingRig.Field(post, "progressBatchId");

    /// <summary>Every stored step: the frozen batch's records first, then those for the next batch.</summary>
    private List<(string Name, int Count, int Duration, int Status)> Stored() => [.. StoredBatch().Records, .. StoredPending()];

    /// <summary>The stored batch in flight: its id (empty when none) and its records.</summary>
    private (string Id, List<(string Name, int Count, int Duration, int Status)> Records) StoredBatch()
    {
        var root = JsonDocument.Parse(_store.GetString(PendingKey)).RootElement;
        return (root.GetProperty("batchId").GetString()!, Records(root.GetProperty("batch").GetRawText()));
    }

    /// <summary>The stored steps for the next batch.</summary>
    private List<(string Name, int Count, int Duration, int Status)> StoredPending() =>
        Records(JsonDocument.Parse(_store.GetString(PendingKey)).RootElement.GetProperty("pending").GetProperty("m_values").GetRawText());

    [Fact]
    public void The_first_level_start_of_an_installation_ends_GameStart_and_later_runs_never_track_it()
    {
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Run(3.3);

        // GameStart has been running since the start and ends here with status 1; its 3.3 seconds
        // round to 3. Level one begins at the same call but is not finished, so it is not in the
        // post.
        Progress.StartProgress();
        _rig.Frames(3);

        var post = Assert.Single(ProgressPosts);
        Assert.Equal("[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":3,\"status\":1}]", ReportingRig.Field(post, "progress"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress", "progressBatchId"], post.Fields.Select(f => f.Key));
        Assert.True(Guid.TryParseExact(BatchId(post), "D", out _), BatchId(post));
        Assert.Equal((30, false, false), (post.TimeoutSeconds, post.ChunkedTransfer, post.UseExpectContinue));
        Assert.False(_store.HasKey(PendingKey));
        Assert.Equal(1, _store.GetInt("gmProgressGameStart"));

        Restart();
        _rig.Start();
        // Level one was running when the rig was replaced, but outside persistent mode a running
        // step is not stored. Stopping it now finds nothing, hence the log line for L001. The
        // stored gmProgressGameStart flag keeps GameStart from being tracked again.
        Progress.StopProgress(1);
        Progress.StartProgress();
        _rig.Frames(3);
        Assert.True(_rig.Engine.Logged("Player progress with key L001 does NOT exist!"));
        Assert.False(_rig.Engine.Logged("Player progress with key GameStart does NOT exist!"));
        Assert.Empty(ProgressPosts);
    }

    [Fact]
    public void Two_failures_and_a_win_of_level_one_after_a_batch_was_frozen_are_two_records_of_the_next_batch()
    {
        // With this flag set GameStart is not tracked, so the posts hold just the level steps of
        // the test.
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Offline("updatePlayerProgress");
        _rig.Start();
        // The first attempt is sent at once and so frozen; the tracker being unreachable does not unfreeze it.
        foreach (var (seconds, status) in new[] { (1.2, 0), (2.2, 0), (3.2, 0), (4.2, 1) })
        {
            Progress.StartProgress();
            _rig.Run(seconds);
            Progress.StopProgress(status);
            _rig.Frames(3);
        }

        // Failures leave the player on level one; the win with status 1 moves the stored level to
        // 2. That is why all four attempts are named L001.
        Assert.Equal(2, _store.GetInt("gmProgressLevel"));
        var frozen = StoredBatch();
        Assert.Equal([("L001", 1, 1, 0)], frozen.Records);
        // The second and third failure share a key and merge to count 2 and duration 2 + 3 = 5.
        // The first is left out of that sum, as it is already frozen, and the win is a separate
        // record.
        Assert.Equal([("L001", 2, 5, 0), ("L001", 1, 4, 1)], StoredPending());
        var offline = ProgressPosts;
        Assert.All(offline, p => Assert.Equal((frozen.Id, "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":1,\"status\":0}]"), (BatchId(p), ReportingRig.Field(p, "progress"))));

        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        // Just over the ten seconds or so between retries: the frozen batch is accepted first, and
        // the waiting steps follow at once without another long wait.
        _rig.Run(10.5);

        var online = ProgressPosts.Skip(offline.Count).ToList();
        Assert.Equal(2, online.Count);
        Assert.Equal(frozen.Id, BatchId(online[0]));
        Assert.Equal([("L001", 1, 1, 0)], Records(online[0]));
        Assert.Equal([("L001", 2, 5, 0), ("L001", 1, 4, 1)], Records(online[1]));
        Assert.NotEqual(frozen.Id, BatchId(online[1]));
        Assert.False(_store.HasKey(PendingKey));
        var sent = ProgressPosts.Count;
        // Longer than a retry interval, to show that nothing is posted once the store is empty.
        _rig.Run(12);
        Assert.Equal(sent, ProgressPosts.Count);
    }

    /// <summary>
    /// What decides is the answer's content rather than its HTTP status: code -1, unreadable text
    /// or no answer means another try, while status 500 with code 3 ends the batch as surely as
    /// success does.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":-1}", true)]
    [InlineData(503, "{\"ServerReturnCode\":-1}", true)]
    [InlineData(200, "not json", true)]
    [InlineData(0, null, true)]
    [InlineData(500, "{\"ServerReturnCode\":3}", false)]
    [InlineData(200, "{\"ServerReturnCode\":0}", false)]
    public void Only_an_answer_without_code_minus_one_removes_the_steps(long code, string? body, bool retried)
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Next("updatePlayerProgress", code, body);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        Progress.StartProgress();
        _rig.Run(1.2);
        Progress.StopProgress(1);
        _rig.Frames(3);

        Assert.Equal(retried, _store.HasKey(PendingKey));
        // The rejection is logged for a status other than 200 even if there is no retry, and also
        // for a 200 whose content asks for one.
        Assert.Equal(retried || code != 200, _rig.Engine.Logged("UpdatePlayerProgress REJECTED! responseCode: " + code));
        // After 9.5 seconds there must still be one post; the further second takes the wait past
        // the retry interval.
        _rig.Run(9.5);
        Assert.Single(ProgressPosts);
        _rig.Run(1);

        Assert.Equal(retried ? 2 : 1, ProgressPosts.Count);
        Assert.False(_store.HasKey(PendingKey));
        Assert.All(ProgressPosts, p => Assert.Equal([("L001", 1, 1, 1)], Records(p)));
        // Where a retry took place it has the same id as the first post, so a tracker that had
        // counted the first can recognize it.
        Assert.Single(ProgressPosts.Select(BatchId).Distinct());
    }

    [Fact]
    public void A_step_finished_while_a_send_is_in_flight_waits_in_the_store_and_goes_one_fixed_step_after_the_answer()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        // The next post stays unanswered until Release, which keeps the send in flight while level
        // two is played and stopped.
        var held = _rig.Transport.Hold("updatePlayerProgress");
        Progress.StartProgress(1);
        _rig.Run(1.2);
        Progress.StopProgress(1, 1);
        _rig.Frames(2);
        Progress.StartProgress(2);
        _rig.Run(2.2);
        Progress.StopProgress(2, 0);

        // Both the step in flight and the waiting one are stored, so a kill now loses neither.
        Assert.Equal([("L001", 1, 1, 1)], StoredBatch().Records);
        Assert.Equal([("L002", 1, 2, 0)], StoredPending());
        // The id was stored along with the records while the post was out, so a later run could
        // repeat it under the same id.
        Assert.Equal(BatchId(Assert.Single(ProgressPosts)), StoredBatch().Id);

        // Acceptance frees the batch; the waiting step is then added to the finished ones and
        // posted under a new id within a few frames, with no retry wait.
        _rig.Release(held, 200, ReportingRig.Ok);
        _rig.Frames(3);

        Assert.True(_rig.Engine.Logged("Adding Waiting Progress: L0020 to Finalized Dictionary"));
        Assert.Equal(2, ProgressPosts.Count);
        Assert.Equal([("L002", 1, 2, 0)], Records(ProgressPosts[1]));
        Assert.NotEqual(BatchId(ProgressPosts[0]), BatchId(ProgressPosts[1]));
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void A_step_finished_while_a_failing_send_is_in_flight_goes_in_a_new_batch_after_the_retry_is_accepted()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        var held = _rig.Transport.Hold("updatePlayerProgress");
        Progress.StartProgress(1);
        _rig.Run(1.2);
        Progress.StopProgress(1, 0);
        _rig.Frames(2);
        Progress.StartProgress(1);
        _rig.Run(2.2);
        // This attempt has the same key as the one in flight, L0010. Merging them would change the
        // content of an id that the tracker may have counted already, so it has to wait.
        Progress.StopProgress(1, 0);
        _rig.Release(held, 503, "{\"ServerReturnCode\":-1}");

        // The frozen batch keeps its one attempt; the second attempt of the same key waits for the next batch.
        Assert.Equal([("L001", 1, 1, 0)], StoredBatch().Records);
        Assert.Equal([("L001", 1, 2, 0)], StoredPending());
        _rig.Run(10.5);

        // The original post, its retry with the same id, and then the second attempt in a batch of
        // its own.
        Assert.Equal(3, ProgressPosts.Count);
        Assert.Equal(BatchId(ProgressPosts[0]), BatchId(ProgressPosts[1]));
        Assert.Equal([("L001", 1, 1, 0)], Records(ProgressPosts[1]));
        Assert.Equal([("L001", 1, 2, 0)], Records(ProgressPosts[2]));
        Assert.NotEqual(BatchId(ProgressPosts[0]), BatchId(ProgressPosts[2]));
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void A_kill_while_a_send_is_in_flight_loses_no_step_the_next_run_sends_it()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Start();
        // This answer is never released: the run ends while the tracker's verdict is unknown, so
        // the next run has to send the batch again under the same id.
        _rig.Transport.Hold("updatePlayerProgress");
        Progress.StartProgress();
        _rig.Run(2.2);
        Progress.StopProgress(1);
        _rig.Frames(2);
        var lost = BatchId(Assert.Single(ProgressPosts));

        Restart();
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Frames(3);

        var resent = Assert.Single(ProgressPosts);
        Assert.Equal(lost, BatchId(resent));
        Assert.Equal([("L001", 1, 2, 1)], Records(resent));
        Assert.False(_store.HasKey(PendingKey));
        // The level reached by the win was stored too and is not lost with the unanswered post.
        Assert.Equal(2, _store.GetInt("gmProgressLevel"));
    }

    [Theory]
    [InlineData(0L, null)]
    [InlineData(503L, "{\"ServerReturnCode\":-1}")]
    public void A_batch_whose_answer_is_lost_is_resent_with_its_id_and_records_and_a_step_finished_meanwhile_gets_a_new_batch(long code, string? body)
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Start();
        var held = _rig.Transport.Hold("updatePlayerProgress");
        Progress.StartProgress(1);
        _rig.Run(1.2);
        Progress.StopProgress(1, 1);
        _rig.Frames(2);
        Progress.StartProgress(2);
        _rig.Run(2.2);
        Progress.StopProgress(2, 0);
        // The failed answer leaves the batch frozen and starts the wait for a retry, during which
        // the next level is played for 3.2 seconds.
        _rig.Release(held, code, body);
        Progress.StartProgress(1);
        _rig.Run(3.2);
        // Finishing a step triggers a send before the retry wait is over. What goes out is the
        // frozen batch, not the new step, because one batch must be settled before another is
        // made.
        Progress.StopProgress(1, 1);
        _rig.Frames(3);

        var first = ProgressPosts[0];
        // The early resend after the last stop and the retry carry the first batch unchanged.
        Assert.Equal(2, ProgressPosts.Count);
        Assert.Equal((BatchId(first), ReportingRig.Field(first, "progress")), (BatchId(ProgressPosts[1]), ReportingRig.Field(ProgressPosts[1], "progress")));
        Assert.Equal([("L001", 1, 1, 1)], Records(first));
        // This L001 has the key of the frozen record but stands apart with its own 3 seconds.
        // Sorting by name keeps the check independent of the order in which the waiting steps were
        // added.
        Assert.Equal([("L001", 1, 3, 1), ("L002", 1, 2, 0)], StoredPending().OrderBy(r => r.Name).ToList());

        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Run(10.5);

        var posts = ProgressPosts;
        // Two posts from before, the retry, which is now accepted, and one new batch with both
        // waiting steps.
        Assert.Equal(4, posts.Count);
        Assert.Equal((BatchId(first), ReportingRig.Field(first, "progress")), (BatchId(posts[2]), ReportingRig.Field(posts[2], "progress")));
        Assert.Equal([("L001", 1, 3, 1), ("L002", 1, 2, 0)], Records(posts[3]).OrderBy(r => r.Name).ToList());
        Assert.NotEqual(BatchId(first), BatchId(posts[3]));
        Assert.True(Guid.TryParseExact(BatchId(posts[3]), "D", out _));
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void After_a_restart_the_frozen_batch_is_resent_with_its_id_before_the_steps_that_waited_behind_it()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Start();
        _rig.Transport.Hold("updatePlayerProgress");
        Progress.StartProgress(1);
        _rig.Run(1.2);
        Progress.StopProgress(1, 0);
        _rig.Frames(2);
        Progress.StartProgress(1);
        _rig.Run(2.2);
        // The second attempt ends while the first is in flight, so at the restart the store holds
        // a frozen batch and a waiting step with the same key.
        Progress.StopProgress(1, 0);
        var lost = Assert.Single(ProgressPosts);

        Restart();
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Frames(3);

        var posts = ProgressPosts;
        // The restored batch goes first, with the id and the exact text of the lost post; the
        // waiting step follows in a second post instead of being merged into it.
        Assert.Equal(2, posts.Count);
        Assert.Equal((BatchId(lost), ReportingRig.Field(lost, "progress")), (BatchId(posts[0]), ReportingRig.Field(posts[0], "progress")));
        Assert.Equal([("L001", 1, 1, 0)], Records(posts[0]));
        Assert.Equal([("L001", 1, 2, 0)], Records(posts[1]));
        Assert.NotEqual(BatchId(lost), BatchId(posts[1]));
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void Steps_an_earlier_version_stored_in_the_dictionary_form_are_sent_as_a_new_batch()
    {
        _store.SetInt("gmProgressGameStart", 1);
        // The bare dictionary has no batch id, so nothing says that these steps were ever posted;
        // they are treated as waiting and get a new id when frozen.
        _store.SetString(PendingKey, "{\"m_keys\":[\"L0031\",\"L0040\"],\"m_values\":[{\"stepName\":\"L003\",\"stepCount\":2,\"stepDuration\":9,\"status\":1},{\"stepName\":\"L004\",\"stepCount\":1,\"stepDuration\":4,\"status\":0}]}");
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Frames(3);

        var post = Assert.Single(ProgressPosts);
        Assert.Equal([("L003", 2, 9, 1), ("L004", 1, 4, 0)], Records(post).OrderBy(r => r.Name).ToList());
        Assert.True(Guid.TryParseExact(BatchId(post), "D", out _));
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void Steps_finished_before_initialization_are_stored_and_sent_once_it_succeeds()
    {
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        // Adds the controller without answering its handshake, so tracking works but sending is
        // not allowed yet.
        _rig.AddController();
        _rig.Frames(2);
        Progress.StartProgress();
        _rig.Run(1.2);
        Progress.StopProgress(0);
        _rig.Frames(3);
        Assert.True(_rig.Engine.Logged("KorGm is NOT Initialized yet!"));
        // Nothing was posted, so nothing is frozen yet.
        Assert.Equal((string.Empty, 2), (StoredBatch().Id, StoredPending().Count));
        Assert.Empty(ProgressPosts);

        _rig.AnswerHandshake();
        _rig.Frames(3);

        var names = Records(ProgressPosts[0]).Select(r => r.Name + r.Status).Order().ToList();
        Assert.Equal(["GameStart1", "L0010"], names);
        Assert.False(_store.HasKey(PendingKey));
    }

    [Fact]
    public void With_tracking_off_the_first_send_after_initialization_discards_every_step()
    {
        _store.SetString(PendingKey, "{\"m_keys\":[\"L0031\"],\"m_values\":[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]}");
        // A running step is seeded as well, to show that switching tracking off clears both stores
        // and not just the finished steps.
        _store.SetString(RunningKey, "{\"m_keys\":[\"L004\"],\"m_values\":[{\"stepName\":\"L004\",\"stepCount\":0,\"stepDuration\":4,\"status\":0}]}");
        _rig.Start("{\"trackProgress\":false}", persistentProgress: true);
        _rig.Frames(3);

        Assert.True(_rig.Engine.Logged("Player Progress is disabled in GM. Please enable it."));
        Assert.False(_store.HasKey(PendingKey));
        Assert.False(_store.HasKey(RunningKey));
        // L004 would have been restored as a running step, so the log line shows that it was
        // dropped from memory as well as from the store.
        Progress.StopProgress(4, 1);
        Assert.True(_rig.Engine.Logged("Player progress with key L004 does NOT exist!"));
        Assert.Empty(ProgressPosts);
    }

    [Fact]
    public void In_persistent_mode_a_paused_step_continues_after_a_restart_and_a_finished_one_does_not_come_back()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start(persistentProgress: true);
        Progress.StartProgress(3);
        Progress.StartProgress(5);
        _rig.Run(5.3);
        // In persistent mode a pause writes the running steps to the store. Level three is saved
        // with 5 whole seconds and count 0, since the count rises only when a step is finalized.
        _rig.Pause(true);
        Assert.Contains("\"stepName\":\"L003\",\"stepCount\":0,\"stepDuration\":5", _store.GetString(RunningKey), StringComparison.Ordinal);

        Restart();
        _rig.Start(persistentProgress: true);
        // The restored step is paused, so starting it resumes it instead of logging that it is
        // tracked already. Its final duration is the saved 5 plus 2.2 seconds, rounded to 7.
        Progress.StartProgress(3);
        Assert.False(_rig.Engine.Logged("is ALREADY being tracked!"));
        _rig.Run(2.2);
        Progress.StopProgress(3, 1);
        _rig.Frames(3);
        Assert.Equal([("L003", 1, 7, 1)], Records(Assert.Single(ProgressPosts)));

        Restart();
        _rig.Start(persistentProgress: true);
        // Finishing level three must also have removed it from the stored running steps; otherwise
        // this run would find it and count it a second time.
        Progress.StopProgress(3, 1);
        Assert.True(_rig.Engine.Logged("Player progress with key L003 does NOT exist!"));
    }

    [Fact]
    public void Outside_persistent_mode_pauses_touch_no_store_and_the_time_adds_up_around_them()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();
        Progress.StartProgress();
        _rig.Run(2.2);
        _rig.Focus(false);
        // The 30 seconds without focus are left out: 2.2 + 1.2 = 3.4, which rounds to 3.
        _rig.Run(30);
        _rig.Focus(true);
        Assert.False(_store.HasKey(RunningKey));
        _rig.Run(1.2);
        // Starting a step that is already running is logged and otherwise ignored; its time is not
        // reset, or the record would show 0 seconds.
        Progress.StartProgress();
        Progress.StopProgress(1);
        _rig.Frames(3);

        Assert.True(_rig.Engine.Logged("Same progress with key: L001is ALREADY being tracked!"));
        Assert.Equal([("L001", 1, 3, 1)], Records(Assert.Single(ProgressPosts)));
    }

    /// <summary>
    /// Three digits are a minimum and not a limit: 12 is padded to L012, while 1000 keeps its four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(1, "L001")]
    [InlineData(12, "L012")]
    [InlineData(1000, "L1000")]
    public void Level_steps_are_named_with_at_least_three_digits(int level, string name)
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start();

        Progress.StartProgress(level);
        Progress.StopProgress(level, 1);
        _rig.Frames(3);

        Assert.Equal(name, Records(Assert.Single(ProgressPosts)).Single().Name);
    }

    [Fact]
    public void Levels_below_one_and_unknown_steps_change_nothing()
    {
        _store.SetInt("gmProgressGameStart", 1);
        _rig.Start();

        Progress.StartProgress(0);
        Progress.StopProgress(-3, 1);
        // With one argument the value is the status, and the level is the current one; level one
        // was never started here, so the lookup and the stop each log L001.
        Progress.StopProgress(1);
        _rig.Frames(3);

        Assert.Equal(2, _rig.Engine.CountLogged("Level can NOT be lower than 1!"));
        Assert.True(_rig.Engine.Logged("[GetNonFinalizedProgress]: Player progress with key L001 does NOT exist!"));
        Assert.True(_rig.Engine.Logged("[StopProgress]: Player progress with key L001 does NOT exist!"));
        // The default of 1 also covers a key that was never written, so the check holds whether or
        // not the level is stored.
        Assert.Equal(1, _store.GetInt("gmProgressLevel", 1));
        Assert.Empty(ProgressPosts);
    }

    /// <summary>
    /// The rows break the stored text at different depths: no JSON or a bare null, key and value
    /// counts that differ, an id that does not fit its records, and null in place of a record. The
    /// last two concern the running steps, which are read in persistent mode.
    /// </summary>
    [Theory]
    [InlineData(PendingKey, "not json")]
    [InlineData(PendingKey, "null")]
    [InlineData(PendingKey, "{\"m_keys\":[\"a\",\"b\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}]}")]
    [InlineData(PendingKey, "{\"batchId\":\"not-an-id\",\"batch\":[{\"stepName\":\"L009\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}],\"pending\":{}}")]
    [InlineData(PendingKey, "{\"batchId\":\"\",\"batch\":[{\"stepName\":\"L009\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}],\"pending\":{}}")]
    [InlineData(PendingKey, "{\"batchId\":\"6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11\",\"batch\":[],\"pending\":{}}")]
    [InlineData(PendingKey, "{\"batchId\":\"6f1c2a4e-93b0-4c8e-9d1a-2b7e5f0c3d11\",\"batch\":[null],\"pending\":{}}")]
    [InlineData(PendingKey, "{\"batchId\":null,\"batch\":[],\"pending\":{\"m_keys\":[\"L0091\"],\"m_values\":[]}}")]
    [InlineData(RunningKey, "[1]")]
    [InlineData(RunningKey, "{\"m_keys\":[\"L001\"],\"m_values\":[null]}")]
    public void Unreadable_stored_steps_are_kept_aside_and_tracking_goes_on(string key, string text)
    {
        _store.SetInt("gmProgressGameStart", 1);
        _store.SetString(key, text);
        _rig.Transport.Always("updatePlayerProgress", 200, ReportingRig.Ok);
        _rig.Start(persistentProgress: true);

        // The text must be kept exactly as it was found and an error must name the key that holds
        // it, so the steps can still be examined by hand.
        Assert.Equal(text, _store.GetString(key + "Unreadable"));
        Assert.Contains(_rig.Engine.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(key + "Unreadable", StringComparison.Ordinal));

        Progress.StartProgress();
        _rig.Run(1.2);
        Progress.StopProgress(1);
        _rig.Frames(3);

        // Only the new step is posted: no record from the rejected text slips in, not even one
        // that was well formed.
        Assert.Equal([("L001", 1, 1, 1)], Records(Assert.Single(ProgressPosts)));
        Assert.False(_store.HasKey(PendingKey));
    }

    /// <summary>
    /// Ends the current run and begins the next on the same store. The old rig is disposed first
    /// because tracking is reached through static state. Scripted answers belong to the old
    /// transport, so a test that expects posts to be accepted must script them again afterwards.
    /// </summary>
    private void Restart()
    {
        _rig.Dispose();
        _rig = new ReportingRig(_store);
    }
}
