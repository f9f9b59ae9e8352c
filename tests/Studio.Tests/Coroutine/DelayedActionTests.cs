/*
 * Checks in which frame a delayed action runs and how its key is treated. A delay without a key
 * goes past the registry: it raises no events, can run beside others, and begins its wait inside
 * the call. A delay with a key is a registered routine, so its wait begins one frame later, and a
 * second start under the key is refused unless it overrides. Real-time delays ignore the time
 * scale, while scaled ones stand still at zero.
 */
using Roadblock.Engine.Logging;
using Roadblock.Studio.Coroutine;

namespace Roadblock.Studio.Tests.Coroutine;

[Collection(StudioStaticsCollection.Name)]
public class DelayedActionTests
{
    public static TheoryData<string?, bool, int> TimeScaleZeroCases => new()
    {
        // key, ignoreTimeScale, frame (of 0.25 s) at which the action runs (-1: never);
        // a keyed delay begins its wait one frame after the start, an unkeyed one inside it
        { null, true, 4 },
        { null, false, -1 },
        { "delay", true, 5 },
        { "delay", false, -1 },
    };

    [Theory]
    [MemberData(nameof(TimeScaleZeroCases))]
    public void Under_time_scale_zero_only_the_real_time_delay_fires(string? key, bool ignoreTimeScale, int expectedFrame)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Host.Time.TimeScale = 0f;
        // Declared outside the loop because the action captures it: the number recorded is that of
        // the frame being run when the action fires.
        var frame = 0;
        var firedAt = new List<int>();

        CoroutineController.DoAfterGivenTime(1f, () => firedAt.Add(frame), key, ignoreTimeScale: ignoreTimeScale);
        // Twelve frames are 3 s, well past both expected frames: 1 s takes four frames of 0.25 s,
        // and a keyed delay adds the one before its wait begins.
        for (frame = 1; frame <= 12; frame++)
        {
            engine.Frame(0.25);
        }

        Assert.Equal(expectedFrame < 0 ? [] : [expectedFrame], firedAt);
    }

    [Fact]
    public void A_scaled_delay_follows_the_time_scale()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Host.Time.TimeScale = 0.5f;
        var fired = 0;

        CoroutineController.DoAfterGivenTime(1f, () => fired++, ignoreTimeScale: false);
        // Each frame adds 0.25 × 0.5 = 0.125 scaled seconds, so the eighth brings exactly 1.
        engine.Frames(7, 0.25); // 0.875 scaled seconds
        Assert.Equal(0, fired);
        engine.Frame(0.25);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Delays_without_a_key_are_not_registered_raise_nothing_and_may_run_side_by_side()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        var fired = new List<string>();

        CoroutineController.DoAfterGivenTime(0.5f, () => fired.Add("first"));
        CoroutineController.DoAfterGivenTime(0.5f, () => fired.Add("second"));
        Assert.Empty(CoroutineController.Coroutines);
        engine.Frames(2, 0.25);

        Assert.Equal(["first", "second"], fired);
        Assert.Empty(journal.Entries);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void A_keyed_delay_is_registered_until_its_action_has_run()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        // Null until the action has run, which tells a pending delay from one that ran and saw
        // false.
        bool? runningDuringAction = null;

        CoroutineController.DoAfterGivenTime(0.5f, () => runningDuringAction = CoroutineController.IsCoroutineRunning("retry"), "retry");
        Assert.True(CoroutineController.IsCoroutineRunning("retry"));
        engine.Frames(2, 0.25); // the delay routine's first step comes a frame after the start
        Assert.Null(runningDuringAction);
        // The wait runs from 0.25 s to 0.75 s, the end of this third frame.
        engine.Frame(0.25);

        Assert.True(runningDuringAction);
        Assert.Equal(["started retry", "finished retry False", "wrapper finished retry False"], journal.Entries);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_keyed_delay_can_be_stopped_before_it_fires()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var fired = 0;

        CoroutineController.DoAfterGivenTime(0.5f, () => fired++, "retry");
        engine.Frame(0.25);
        CoroutineController.StopCoroutine("retry");
        engine.Frames(8, 0.25);

        Assert.Equal(0, fired);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Theory]
    [InlineData(false, new[] { "first" }, 1)]
    [InlineData(true, new[] { "first", "second" }, 0)]
    public void A_keyed_delay_that_schedules_itself_again_is_refused_unless_it_overrides(bool overrideIfExists, string[] expected, int errors)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var fired = new List<string>();

        // The action runs inside the delay's own routine, so "retry" is still registered when it
        // is scheduled again. A plain start is therefore refused with one error, and an overriding
        // one replaces the entry.
        CoroutineController.DoAfterGivenTime(0.25f, () =>
        {
            fired.Add("first");
            CoroutineController.DoAfterGivenTime(0.25f, () => fired.Add("second"), "retry", overrideIfExists);
        }, "retry");
        engine.Frames(10, 0.25);

        Assert.Equal(expected, fired);
        Assert.Equal(errors, engine.TextsOn(LogLevel.Error).Count);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void The_extension_form_delays_in_real_time_under_its_key_without_overriding()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        // At time scale zero a scaled delay would not fire, so a run of the action proves that the
        // extension form waits in real time.
        engine.Host.Time.TimeScale = 0f;
        var fired = new List<string>();
        Action first = () => fired.Add("first");
        Action second = () => fired.Add("second");

        first.DoAfterGivenTime(0.5f, "k");
        second.DoAfterGivenTime(0.5f, "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        // Four frames cover the keyed delay, which fires in the third. The second start was
        // refused, so it adds one error and no action.
        engine.Frames(4, 0.25);

        Assert.Equal(["first"], fired);
        Assert.Single(engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void A_fixed_step_delay_waits_one_fixed_step_length_read_at_the_call()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Host.Time.FixedDeltaTime = 0.125f;
        var fired = 0;

        CoroutineController.DoAfterFixedUpdate(() => fired++);
        // Changed after the call: had the delay read the length later, two frames of 0.0625 s
        // would not be enough. They add up to the 0.125 s that held at the call.
        engine.Host.Time.FixedDeltaTime = 1f;
        engine.Frame(0.0625);
        Assert.Equal(0, fired);
        engine.Frame(0.0625);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_keyed_fixed_step_delay_under_a_registered_key_is_refused_and_the_registered_one_keeps_its_entry()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var fired = new List<string>();

        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("long"), "k");
        CoroutineController.DoAfterFixedUpdate(() => fired.Add("fixed"), "k");
        // The long delay fires in the fifth frame, so six frames also free its key for the start
        // below.
        engine.Frames(6, 0.25);

        Assert.Equal(["long"], fired);
        Assert.Single(engine.TextsOn(LogLevel.Error));

        CoroutineController.DoAfterFixedUpdate(() => fired.Add("fixed"), "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        engine.Frames(2, 0.25);
        Assert.Equal(["long", "fixed"], fired);
    }

    [Fact]
    public void An_overriding_fixed_step_delay_replaces_the_pending_one_under_its_key()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var fired = new List<string>();

        CoroutineController.DoAfterFixedUpdate(() => fired.Add("first"), "k", ignoreTimeScale: false);
        // The first delay has not begun its wait when this start comes, so the override drops it
        // before it can run.
        CoroutineController.DoAfterFixedUpdate(() => fired.Add("second"), "k", ignoreTimeScale: false, overrideIfExists: true);
        engine.Frames(6, 0.25);

        Assert.Equal(["second"], fired);
        Assert.Empty(engine.TextsOn(LogLevel.Error));
        Assert.False(CoroutineController.Coroutines.ContainsKey("k"));
    }

    [Fact]
    public void The_first_delay_creates_the_worker()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        // The worker does not exist until something needs it; the first delay, even one without a
        // key, creates it.
        Assert.Null(engine.Host.FindObjectOfType<CoroutineWorker>());

        CoroutineController.DoAfterGivenTime(1f, () => { });

        var worker = Assert.Single(engine.Host.FindObjectsOfType<CoroutineWorker>());
        Assert.True(worker.SceneObject.KeptAcrossLoads);
        Assert.Same(worker, CoroutineWorker.Instance);
    }
}
