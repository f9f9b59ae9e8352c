/*
 * Exercises routines and timed calls by stepping an engine frame by frame, with no real waiting
 * except where a web answer has to arrive. A test attaches a Recorder to an object merely to have
 * an owner, starts one of the small enumerators from the end of the class on it, and then counts
 * frames or reads a journal. StartRoutine runs the first step at once, inside the call, so
 * expected step counts include that one in addition to the frames.
 */
using System.Collections;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Web;

namespace Roadblock.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// With 0.1 s frames a real wait of 0.5 s ends in frame 5. At time scale zero the scaled clock
    /// gains nothing, so the scaled wait has no end.
    /// </summary>
    public static TheoryData<string, float, int> TimeScaleZeroCases => new()
    {
        // wait kind, seconds, frames of 0.1 s after which the routine must have resumed (-1: never)
        { "scaled", 0.5f, -1 },
        { "real", 0.5f, 5 },
    };

    [Theory]
    [MemberData(nameof(TimeScaleZeroCases))]
    public void Under_time_scale_zero_scaled_waits_never_end_and_real_waits_do(string kind, float seconds, int expectedFrames)
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        engine.Host.Time.TimeScale = 0f;
        // Stays at -1 if the routine does not resume, which is the value the "scaled" row expects.
        var resumedAt = -1;
        var frame = 0;
        // The lambda captures the variable frame, not its present value, so it stores the loop's
        // count at the moment of resuming. This is why frame is declared outside the loop.
        owner.StartRoutine(WaitThen(kind == "scaled" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds), () => resumedAt = frame));

        // Twenty frames make 2 s of real time, four times the wait, so a scaled wait that wrongly
        // counted real time would be caught.
        for (frame = 1; frame <= 20; frame++)
        {
            engine.Frame(0.1);
        }

        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void Scaled_wait_follows_the_time_scale()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        engine.Host.Time.TimeScale = 2f;
        var resumed = 0;
        owner.StartRoutine(WaitThen(new WaitForSeconds(1f), () => resumed++));
        engine.Frames(4, 0.1); // 0.8 scaled seconds
        Assert.Equal(0, resumed);
        // The fifth frame brings the total to 5 x 0.1 x 2 = 1.0 scaled seconds, just enough for
        // the wait.
        engine.Frame(0.1);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void A_predicate_wait_resumes_on_the_first_frame_it_holds()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var open = false;
        var resumed = false;
        owner.StartRoutine(WaitThen(new WaitUntil(() => open), () => resumed = true));
        engine.Frames(3);
        Assert.False(resumed);
        // Changed between frames, so the next frame is the first one that can find the predicate
        // true.
        open = true;
        engine.Frame();
        Assert.True(resumed);
    }

    [Fact]
    public void A_wrapper_passing_on_an_inner_routines_instructions_waits_exactly_as_the_inner_one_asks()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var journal = new List<string>();
        var routine = owner.StartRoutine(PassThrough(Inner(journal), journal));

        Assert.Equal(["inner.1"], journal); // first step inside the start call
        engine.Frames(4, 0.1); // inner waits 0.5 scaled seconds
        Assert.Equal(["inner.1"], journal);
        engine.Frame(0.1);
        // All of this falls in the fifth frame: once the inner enumerator ends, the wrapper's loop
        // stops and runs on to its last line without yielding again.
        Assert.Equal(["inner.1", "inner.2", "wrapper.end"], journal);
        Assert.True(routine.IsDone);
        Assert.False(routine.IsStopped);
    }

    [Fact]
    public void Yielding_a_routine_or_an_enumerator_waits_for_it_to_end()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var journal = new List<string>();
        owner.StartRoutine(Outer(journal));
        // More frames than the two empty yields in Nested need; the order of entries is what
        // counts here, not the frame in which they appear.
        engine.Frames(10);
        Assert.Equal(["outer.start", "inner.1", "inner.2", "outer.end"], journal);
    }

    [Fact]
    public void A_stopped_routine_is_never_stepped_again_and_a_destroyed_owner_stops_its_routines()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var steps = 0;
        var first = owner.StartRoutine(Forever(() => steps++));
        var second = owner.StartRoutine(Forever(() => { }));
        engine.Frames(2);
        owner.StopRoutine(first);
        // Taken after the stop, so steps made at the start and in the two earlier frames do not
        // matter, only that no more follow.
        var before = steps;
        engine.Frames(3);
        Assert.Equal(before, steps);
        Assert.True(first.IsStopped);

        owner.SceneObject.Destroy();
        // The checks on the destroyed owner wait until one more frame has run. Unlike this, the
        // test on hiding expects the stop at once.
        engine.Frame();
        Assert.True(second.IsStopped);
        Assert.Equal(0, engine.Host.RoutineCount);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_routines_and_a_hidden_owner_starts_none()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var routine = owner.StartRoutine(Forever(() => { }));
        owner.SceneObject.SetActive(false);
        // No frame has run since SetActive, so the stop has to happen inside that call.
        Assert.True(routine.IsStopped);

        var steps = 0;
        var refused = owner.StartRoutine(Forever(() => steps++));
        // A refused start still returns a routine object, already done, so callers can look at it
        // without a null check. Zero steps shows that not even the immediate first step ran.
        Assert.True(refused.IsDone);
        Assert.Equal(0, steps);
        Assert.Contains(engine.Lines, l => l.Text.Contains("Routine not started"));
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var steps = 0;
        var bad = owner.StartRoutine(Throwing());
        owner.StartRoutine(Forever(() => steps++));
        engine.Frames(3);
        Assert.True(bad.IsDone);
        // One step inside the start call plus three frames gives 4. The broken routine was started
        // first and throws in the first frame, and the count shows that the other one missed no
        // frame.
        Assert.Equal(4, steps);
        Assert.Contains(engine.Lines, l => l.Text.Contains("broken routine"));
    }

    [Fact]
    public void A_routine_waiting_on_a_form_post_resumes_in_the_frame_after_its_answer_reaches_the_main_thread()
    {
        using var engine = new ManualEngine();
        // Must be set up before the post is sent: the request then stays pending until the test
        // completes it through SetResult.
        var answer = engine.Transport.Hold();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        // Null means the routine has not resumed, which the loop below compares with post.IsDone
        // after each frame.
        long? code = null;
        var post = engine.Host.Web.Post("http://127.0.0.1:1/x").AddField("a", "1");
        owner.StartRoutine(WaitThen(post.Send(), () => code = post.ResponseCode));
        engine.Frames(3);
        Assert.Null(code);
        Assert.False(post.IsDone);

        answer.SetResult(new FormPostResult(200, null, "ok"));
        // How many frames the answer needs to reach the main thread is not fixed, so frames are
        // run until it does.
        SpinUntil(() =>
        {
            engine.Frame();
            // The completion is raised in the web phase and the routine resumes in the routine phase of the same frame.
            Assert.Equal(post.IsDone, code is not null);
            return post.IsDone;
        });
        Assert.Equal(200, code);
        Assert.Equal("ok", post.Text);
    }

    [Fact]
    public void Timed_calls_run_after_scaled_seconds_and_die_with_their_owner()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var other = engine.Host.CreateObject("p").AddBehaviour(new Recorder());
        var calls = new List<string>();
        owner.Invoke(() => calls.Add("owner"), 0.3f);
        other.Invoke(() => calls.Add("other"), 0.3f);
        Assert.True(owner.IsInvoking());

        engine.Frames(2, 0.1);
        Assert.Empty(calls);
        // Destroyed 0.2 s into a 0.3 s delay, while its call is still pending; "other" must
        // therefore be absent from the final list.
        other.SceneObject.Destroy();
        engine.Host.Time.TimeScale = 0f;
        // These 0.5 s of frames would more than cover the remaining 0.1 s if timed calls counted
        // unscaled time.
        engine.Frames(5, 0.1);
        Assert.Empty(calls);
        engine.Host.Time.TimeScale = 1f;
        // Scaled time reaches 0.2 + 0.15 = 0.35 s, clearly past 0.3, so the result does not hang
        // on float rounding.
        engine.Frame(0.15);
        Assert.Equal(["owner"], calls);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void Cancelled_timed_calls_do_not_run()
    {
        using var engine = new ManualEngine();
        var owner = engine.Host.CreateObject("o").AddBehaviour(new Recorder());
        var ran = false;
        // Held in a variable because the same delegate is passed to Invoke and CancelInvoke; a
        // second lambda with the same body need not compare equal to it.
        Action call = () => ran = true;
        owner.Invoke(call, 0.1f);
        owner.CancelInvoke(call);
        engine.Frames(10, 0.1);
        Assert.False(ran);
    }

    /// <summary>
    /// Calls the condition repeatedly on the calling thread, which lets it run engine frames
    /// itself. After 10 seconds the assertion fails instead of hanging the test run.
    /// </summary>
    internal static void SpinUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "condition not reached");
    }

    /// <summary>
    /// Yields once and then calls back, so the moment of the callback is the moment the engine
    /// ended the wait.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Inner(List<string> journal)
    {
        journal.Add("inner.1");
        yield return new WaitForSeconds(0.5f);
        journal.Add("inner.2");
    }

    private static IEnumerator PassThrough(IEnumerator inner, List<string> journal)
    {
        while (inner.MoveNext())
        {
            // Hands on the inner instruction itself rather than the enumerator, so the engine sees
            // a plain WaitForSeconds and knows nothing of the nesting.
            yield return inner.Current;
        }

        journal.Add("wrapper.end");
    }

    private static IEnumerator Outer(List<string> journal)
    {
        journal.Add("outer.start");
        // Yields a bare enumerator that was not started as a routine; the engine has to run it to
        // its end before "outer.end" may be written.
        yield return Nested(journal);
        journal.Add("outer.end");
    }

    private static IEnumerator Nested(List<string> journal)
    {
        journal.Add("inner.1");
        yield return null;
        yield return null;
        journal.Add("inner.2");
    }

    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            // Gives control back once per step; without this yield the first step would loop
            // forever inside StartRoutine.
            yield return null;
        }
    }

    private static IEnumerator Throwing()
    {
        // Puts the exception into a later frame instead of the start call, where the first step
        // runs.
        yield return null;
        throw new InvalidOperationException("broken routine");
    }
}
