/*
 * Pins down the engine's frame: which calls run, in which order, with what time, and what happens
 * when objects are hidden, destroyed or throw. Most tests give Recorder behaviours a shared
 * journal, step a manual engine by a chosen number of seconds, and compare the journal with the
 * expected calls. The later classes check that answers from platform code arrive on the main
 * thread, and that repeated calls go only to types that override them. The journal is often
 * cleared after a first frame, to leave out the calls made once at the start.
 */
using System.Collections;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void One_frame_runs_creation_first_frame_fixed_steps_update_routines_and_timed_calls_in_that_order()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var obj = engine.Host.CreateObject("a");
        var recorder = new Recorder { Journal = journal };
        obj.AddBehaviour(recorder);
        // Awake runs inside AddBehaviour, before any frame.
        Assert.Equal(["r.Awake"], journal);

        recorder.StartRoutine(Steps(journal));
        recorder.Invoke(() => journal.Add("timed"), 0f);
        // Starting a routine runs it up to its first yield at once, while a timed call waits for a
        // frame even with a delay of zero.
        Assert.Equal(["r.Awake", "routine.step1"], journal);

        journal.Clear();
        engine.Frame(0.04); // two fixed steps owed
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.FixedUpdate", "r.Update", "routine.step2", "timed"], journal);

        journal.Clear();
        engine.Frame(0.01); // no fixed step owed yet
        // The 0.04 s before were used up by two steps of 0.02 s, so only 0.01 s is owed now, half
        // a step. The routine goes on once per frame all the same.
        Assert.Equal(["r.Update", "routine.step3"], journal);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_drop_the_backlog_after_a_stall()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        engine.Host.CreateObject("a").AddBehaviour(new Recorder { Journal = journal });
        engine.Frame(0.02);

        // Fixed steps are paid from scaled time, so at scale zero no number of frames earns one.
        engine.Host.Time.TimeScale = 0f;
        journal.Clear();
        engine.Frames(5);
        Assert.DoesNotContain("r.FixedUpdate", journal);

        engine.Host.Time.TimeScale = 1f;
        journal.Clear();
        engine.Frame(10); // capped at a third of a second, and at most eight steps
        // A third of a second would owe 16 steps of 0.02 s, but only eight run.
        Assert.Equal(8, journal.Count(j => j == "r.FixedUpdate"));
        Assert.Equal(1f / 3f, engine.Host.Time.UnscaledDeltaTime, 4);

        journal.Clear();
        engine.Frame(0.02);
        // Steps left over from the stall would show up here as more than one call.
        Assert.Equal(1, journal.Count(j => j == "r.FixedUpdate"));
    }

    [Fact]
    public void Frame_durations_are_scaled_and_real()
    {
        using var engine = new ManualEngine();
        engine.Host.Time.TimeScale = 0.5f;
        engine.Frame(0.1);
        Assert.Equal(0.1f, engine.Host.Time.UnscaledDeltaTime, 5);
        // 0.1 s of real time at scale 0.5 gives 0.05 s of game time; the real-time values keep the
        // full 0.1.
        Assert.Equal(0.05f, engine.Host.Time.DeltaTime, 5);
        Assert.Equal(0.05, engine.Host.Time.Time, 5);
        Assert.Equal(0.1, engine.Host.Time.RealtimeSinceStartup, 5);
        Assert.Equal(1, engine.Host.Time.FrameCount);
    }

    [Fact]
    public void An_exception_in_a_behaviour_is_logged_and_the_loop_goes_on()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        // The throwing behaviour is created first and so is called first. If its exception ended
        // the phase, "good" would get no Update.
        engine.Host.CreateObject("bad").AddBehaviour(new Recorder { Label = "bad", Journal = journal, OnUpdate = _ => throw new InvalidOperationException("boom") });
        engine.Host.CreateObject("good").AddBehaviour(new Recorder { Label = "good", Journal = journal });

        engine.Frames(2);

        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Contains(engine.Lines, l => l.Level == Logging.LogLevel.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void Hidden_and_disabled_behaviours_get_no_frame_calls_and_a_hidden_object_wakes_when_shown()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var hidden = engine.Host.CreateObject("hidden");
        // Hidden before the behaviour is added, so its Awake is held back until the object is
        // shown.
        hidden.SetActive(false);
        hidden.AddBehaviour(new Recorder { Label = "h", Journal = journal });
        var disabled = engine.Host.CreateObject("disabled").AddBehaviour(new Recorder { Label = "d", Journal = journal });
        // Disabled only after AddBehaviour, so Awake has already run; what it misses is Start and
        // the frame calls.
        disabled.Enabled = false;

        engine.Frames(2);
        Assert.Equal(["d.Awake"], journal);

        hidden.SetActive(true);
        engine.Frame();
        // Once shown, the behaviour catches up on Awake and Start before its first frame calls.
        Assert.Equal(["d.Awake", "h.Awake", "h.Start", "h.FixedUpdate", "h.Update"], journal);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_end_of_the_phase_and_destroys_children()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var parent = engine.Host.CreateObject("parent");
        var child = engine.Host.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddBehaviour(new Recorder { Label = "child", Journal = journal });
        // The parent destroys itself from its own Update, and the child must go with it although
        // nothing destroys it directly.
        parent.AddBehaviour(new Recorder { Label = "killer", Journal = journal, OnUpdate = r => r.SceneObject.Destroy() });
        engine.Frame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("child.Update", journal); // still ran in the phase of the destroy
        Assert.Contains("child.OnDestroy", journal);
        Assert.Contains("killer.OnDestroy", journal);
        Assert.Null(engine.Host.Find("child"));

        journal.Clear();
        // One more frame shows that destroyed behaviours have left the call lists.
        engine.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void Find_by_tag_by_type_and_by_name_sees_only_shown_live_objects()
    {
        using var engine = new ManualEngine();
        var a = engine.Host.CreateObject("a");
        a.Tag = "Player";
        a.AddBehaviour(new Recorder());
        var b = engine.Host.CreateObject("b");
        b.Tag = "Player";
        // It has the same tag as the other object, so the single result below shows that hidden
        // objects are left out.
        b.SetActive(false);

        Assert.Same(a, engine.Host.FindWithTag("Player"));
        Assert.Single(engine.Host.FindObjectsWithTag("Player"));
        Assert.NotNull(engine.Host.FindObjectOfType<Recorder>());
        a.SetActive(false);
        Assert.Null(engine.Host.FindObjectOfType<Recorder>());
        Assert.NotNull(engine.Host.FindObjectOfType<Recorder>(includeHidden: true));
        Assert.Null(engine.Host.Find("a"));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_behaviour_in_the_event_phase_and_repeats_are_dropped()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        engine.Host.CreateObject("a").AddBehaviour(new Recorder { Journal = journal });
        engine.Frame();
        journal.Clear();

        // These calls only queue events. The behaviours hear of them in the next frame, in the
        // order they were made, and the second Pause(true) changes nothing and is dropped.
        engine.Host.Application.Focus(false);
        engine.Host.Application.Pause(true);
        engine.Host.Application.Pause(true);
        engine.Host.Application.Quit();
        engine.Frame();

        // Quit does not cut the frame short: the fixed step and Update still follow it.
        Assert.Equal(["r.Focus(False)", "r.Pause(True)", "r.Quit", "r.FixedUpdate", "r.Update"], journal);
        Assert.True(engine.Host.QuitRequested);
        // With the quit already requested Run returns 0, though the limit would allow ten frames.
        Assert.Equal(0, engine.Host.Run(new RunLimits { Frames = 10 }, FramePacing.ByBackend));
    }

    [Fact]
    public void Leaving_delivers_focus_loss_then_pause_then_quit_in_one_frame()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        engine.Host.CreateObject("a").AddBehaviour(new Recorder { Journal = journal });
        engine.Frame();
        journal.Clear();

        engine.Host.Application.Leave();
        engine.Frame();

        // Only the first three entries matter here, since the frame's usual calls come after the
        // events.
        Assert.Equal(["r.Focus(False)", "r.Pause(True)", "r.Quit"], journal.Take(3));
        Assert.True(engine.Host.QuitRequested);
    }

    /// <summary>
    /// Writes one entry per stretch between yields. Yielding null and yielding Wait.NextFrame both
    /// resume in the next frame, so each step after the first marks one frame.
    /// </summary>
    private static IEnumerator Steps(List<string> journal)
    {
        journal.Add("routine.step1");
        yield return null;
        journal.Add("routine.step2");
        yield return Wait.NextFrame;
        journal.Add("routine.step3");
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void The_advertising_id_request_answers_later_on_the_main_thread_with_the_zero_id_on_the_desktop()
    {
        using var engine = new ManualEngine();
        var mainThread = Environment.CurrentManagedThreadId;
        (string Id, bool Tracking, int Thread)? answer = null;
        Assert.True(engine.Host.RequestAdvertisingIdentifier((id, tracking, _) => answer = (id, tracking, Environment.CurrentManagedThreadId)));
        // Still null although the request was accepted: the callback must not run inside the call
        // itself, but in a later frame.
        Assert.Null(answer);
        engine.Frame();
        Assert.Equal((Platform.DeviceInfo.ZeroAdvertisingId, false, mainThread), answer);
    }

    [Fact]
    public void A_platform_provider_answering_from_another_thread_is_brought_to_the_main_thread()
    {
        using var engine = new ManualEngine();
        // Takes the place of the platform's own source of the id and answers from a new thread,
        // returning true at once to accept the request.
        engine.Host.Device.AdvertisingIdentifierProvider = cb =>
        {
            new Thread(() => cb("abc", true, "")).Start();
            return true;
        };
        var mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        engine.Host.RequestAdvertisingIdentifier((_, _, _) => answeredOn = Environment.CurrentManagedThreadId);
        // The other thread may answer at any moment, so frames run until its answer has been
        // brought over.
        RoutineTests.SpinUntil(() =>
        {
            engine.Frame();
            return answeredOn is not null;
        });
        Assert.Equal(mainThread, answeredOn);
    }
}

/// <summary>The every-frame and fixed-step calls reach each type that has them, declared on the type itself or on a
/// base between it and the behaviour class, and are looked up per type.</summary>
public sealed class FrameCallTests
{
    [Fact]
    public void Repeated_calls_reach_overrides_on_the_type_or_on_an_intermediate_base_only()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var obj = engine.Host.CreateObject("a");
        obj.AddBehaviour(new Ticker { Journal = journal });
        obj.AddBehaviour(new InheritedTicker { Journal = journal });
        obj.AddBehaviour(new Quiet());

        engine.Frame(0.02);

        // The fixed steps of both behaviours come before the first Update, and Quiet leaves no
        // trace.
        Assert.Equal(["Ticker.Fixed", "InheritedTicker.Fixed", "Ticker.Update", "InheritedTicker.Update"], journal);
        // The three flags stand for Update, FixedUpdate and OnTriggerExit, in that order.
        // InheritedTicker gets the first two from its base, and UpdateAndExit has the first and
        // the last.
        Assert.Equal(new FrameCalls(true, true, false), FrameCalls.Of(typeof(InheritedTicker)));
        Assert.Equal(new FrameCalls(false, false, false), FrameCalls.Of(typeof(Quiet)));
        Assert.Equal(new FrameCalls(true, false, true), FrameCalls.Of(typeof(UpdateAndExit)));
    }

    private class Ticker : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// GetType gives the run-time type, so the same method writes "InheritedTicker.Update" when
        /// called on the derived class.
        /// </summary>
        protected internal override void Update() => Journal.Add(GetType().Name + ".Update");

        protected internal override void FixedUpdate() => Journal.Add(GetType().Name + ".Fixed");
    }

    private sealed class InheritedTicker : Ticker;

    private sealed class Quiet : Behaviour;

    /// <summary>
    /// Its empty overrides still count, as the lookup goes by what a type overrides and not by what
    /// the method does. It is never added to an object.
    /// </summary>
    private sealed class UpdateAndExit : Behaviour
    {
        protected internal override void Update()
        {
        }

        protected internal override void OnTriggerExit(Roadblock.Engine.Physics.Collider other)
        {
        }
    }
}
