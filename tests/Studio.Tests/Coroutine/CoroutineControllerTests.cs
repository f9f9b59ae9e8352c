/*
 * Steps coroutines one engine frame at a time and checks the exact order of what the controller
 * reports. A start registers the key and raises its event at once, and the routine takes its first
 * step in the next frame. When a routine ends by itself, its callback runs first, then the
 * controller reports it and frees the key, then the wrapper reports. A stop through the controller
 * frees the key and reports at once, while the callback and the wrapper's report wait until the
 * wrapper resumes. Controller state is static, so the class joins a shared test collection.
 */
using System.Collections;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Scenes;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests.Coroutine;

[Collection(StudioStaticsCollection.Name)]
public class CoroutineControllerTests
{
    /// <summary>
    /// Filled in with the key and compared as a whole, so the line break and the punctuation are
    /// part of the check.
    /// </summary>
    private const string AlreadyExists = "[CoroutineController] : Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    [Fact]
    public void A_routine_that_ends_by_itself_calls_back_while_still_registered_and_then_is_removed()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        bool? runningInCallback = null;
        bool? registeredInCallback = null;

        // The callback only stores what it sees, and the asserts come later. An exception thrown
        // inside a callback is logged and would not fail the test.
        CoroutineController.StartCoroutine(journal.Steps("r", 2), "k", onFinished: stopped =>
        {
            journal.Entries.Add($"callback {stopped}");
            runningInCallback = CoroutineController.IsCoroutineRunning("k");
            registeredInCallback = CoroutineController.Coroutines.ContainsKey("k");
        });

        // Registered inside the start call; the routine itself has not been stepped yet.
        Assert.Equal(["started k"], journal.Take());
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.Equal(["k"], CoroutineWorker.Instance.ActiveCoroutines);

        engine.Frame();
        Assert.Equal(["r.1"], journal.Take());
        engine.Frame();
        Assert.Equal(["r.2"], journal.Take());
        // Two yields take three frames: the third step finds the end, and the callback, the event
        // and the wrapper's report all follow within that frame.
        engine.Frame();
        Assert.Equal(["callback False", "finished k False", "wrapper finished k False"], journal.Take());

        // During the callback the routine no longer counts as running but still holds its key.
        Assert.False(runningInCallback);
        Assert.True(registeredInCallback);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void A_second_unkeyed_start_of_the_same_routine_is_refused_and_its_callback_never_runs()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        // The key depends on the kind of routine and not on its arguments, so this routine, which
        // is never started, yields the key of both starts below.
        var key = CoroutineController.GenerateKey(journal.Steps("a", 1));

        CoroutineController.StartCoroutine(journal.Steps("a", 1), onFinished: journal.Callback("a"));
        CoroutineController.StartCoroutine(journal.Steps("b", 1), onFinished: journal.Callback("b"));
        engine.Frames(5);

        // Nothing of b may appear here: a refused start raises no event, takes no step and drops
        // its callback.
        Assert.Equal([$"started {key}", "a.1", "callback a False", $"finished {key} False", $"wrapper finished {key} False"], journal.Entries);
        Assert.Equal([string.Format(AlreadyExists, key)], engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void An_overriding_start_stops_the_first_at_once_and_its_callback_follows_when_its_wrapper_resumes()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        var key = CoroutineController.GenerateKey(journal.WaitsScaled("a", 1f));
        CoroutineController.StartCoroutine(journal.WaitsScaled("a", 1f), onFinished: journal.Callback("a"));
        engine.Frame(0.25); // "a" now waits until 1.25 s
        Assert.Equal([$"started {key}", "a.1"], journal.Take());

        CoroutineController.StartCoroutine(journal.WaitsScaled("b", 5f), overrideIfExists: true, onFinished: journal.Callback("b"));
        // The stop and the new start are both reported inside the call, with no frame in between.
        // The callback of a is missing here because its wrapper is still waiting.
        Assert.Equal([$"finished {key} True", $"started {key}"], journal.Take());

        // The first wrapper waits out its second; the second routine runs meanwhile.
        engine.Frames(3, 0.25);
        Assert.Equal(["b.1"], journal.Take());
        // The clock now reaches 1.25 s, where the wait of a ends. Its wrapper resumes, finds
        // itself stopped and only then calls back.
        engine.Frame(0.25);
        Assert.Equal(["callback a True", $"wrapper finished {key} True"], journal.Take());
        // The key belongs to b by now, and the late end of a must not remove it.
        Assert.True(CoroutineController.IsCoroutineRunning(key));
        Assert.Empty(engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void An_empty_routine_registers_under_the_empty_key_and_ends_one_frame_later()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();

        // A null routine gets the empty key, which is a valid entry, hence the blanks with nothing
        // after them in the journal texts.
        CoroutineController.StartCoroutine(null, onFinished: journal.Callback("empty"));
        Assert.Equal(["started "], journal.Take());
        Assert.True(CoroutineController.Coroutines.ContainsKey(""));

        engine.Frame();
        Assert.Equal(["callback empty False", "finished  False", "wrapper finished  False"], journal.Take());
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void Inside_the_callback_of_a_finishing_routine_a_plain_start_under_its_key_is_refused()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        CoroutineController.StartCoroutine(journal.Steps("a", 1), "k", onFinished: _ =>
        {
            journal.Entries.Add("callback a");
            // The routine a is no longer running here, but its entry is removed only after the
            // callback, and it is the entry that blocks a plain start.
            CoroutineController.StartCoroutine(journal.Steps("b", 1), "k", onFinished: journal.Callback("b"));
        });

        engine.Frames(5);

        Assert.Equal(["started k", "a.1", "callback a", "finished k False", "wrapper finished k False"], journal.Entries);
        Assert.Equal([string.Format(AlreadyExists, "k")], engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void Inside_the_callback_of_a_finishing_routine_an_overriding_start_stops_it_and_its_wrapper_reports_stopped()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        CoroutineController.StartCoroutine(journal.Steps("a", 1), "k", onFinished: _ =>
        {
            journal.Entries.Add("callback a");
            // Overriding finds the finished routine still registered, so it is stopped and
            // reported as such before b takes the key.
            CoroutineController.StartCoroutine(journal.Steps("b", 1), "k", overrideIfExists: true, onFinished: journal.Callback("b"));
        });

        engine.Frames(2);
        // The controller reports the end of a once, from inside the override, and not again after
        // the callback. The wrapper then reports True even though a had run to its end.
        Assert.Equal(["started k", "a.1", "callback a", "finished k True", "started k", "wrapper finished k True"], journal.Take());

        // The old wrapper's late finish left the new entry alone.
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        // b was started during the second frame, so it steps in the third and ends in the fourth.
        engine.Frames(2);
        Assert.Equal(["b.1", "callback b False", "finished k False", "wrapper finished k False"], journal.Take());
        Assert.Empty(engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void Stopping_a_waiting_routine_reports_at_once_and_calls_back_only_when_its_wait_is_over()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        CoroutineController.StartCoroutine(journal.WaitsScaled("r", 10f), "k", onFinished: journal.Callback("r"));
        engine.Frame(0.25); // the routine's first step: 10 scaled seconds from now
        engine.Frames(3, 0.25);
        Assert.Equal(["started k", "r.1"], journal.Take());

        // The stop does not cut the wait short: the wrapper stays silent until the full ten
        // seconds are over.
        CoroutineController.StopCoroutine("k");
        Assert.Equal(["finished k True"], journal.Take());
        Assert.False(CoroutineController.Coroutines.ContainsKey("k"));

        engine.Frames(36, 0.25); // 9.75 s after the wait began
        Assert.Empty(journal.Entries);
        // The clock reads 0.25 + 0.75 + 9 + 0.25 = 10.25 s, which is the first step at 0.25 s plus
        // the wait of 10 s.
        engine.Frame(0.25);
        Assert.Equal(["callback r True", "wrapper finished k True"], journal.Take());
        engine.Frames(5);
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void The_controller_shows_only_its_errors_at_its_own_threshold()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        CoroutineController.StartCoroutine(Idle(), "k");
        CoroutineController.StartCoroutine(Idle(), "k", overrideIfExists: true);
        CoroutineController.StopCoroutine("k");
        // The second stop finds no entry and logs the one error. The starts, the override and the
        // first stop leave no line at this threshold.
        CoroutineController.StopCoroutine("k");

        Assert.Equal([(LogLevel.Error, "[CoroutineController] : Coroutine does NOT exist! Key: k")], engine.Lines);
    }

    [Fact]
    public void At_a_lower_threshold_every_message_of_a_start_override_and_stop_is_shown()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        CoroutineController.Log.DebugLevel = DebugLevels.Debug;
        CoroutineController.StartCoroutine(Idle(), "k");
        CoroutineController.StartCoroutine(Idle(), "k", overrideIfExists: true);
        CoroutineController.StopCoroutine("k");

        // The override logs its notice first, then the stop of the old routine, then the new
        // start.
        Assert.Equal(
        [
            (LogLevel.Warning, "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k"),
            (LogLevel.Information, "[CoroutineController] : Coroutine already exists! It will be OVERRIDEN! Key: k"),
            (LogLevel.Warning, "[DEBUG] [CoroutineController] : Coroutine is STOPPED! Key: k"),
            (LogLevel.Warning, "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k"),
            (LogLevel.Warning, "[DEBUG] [CoroutineController] : Coroutine is STOPPED! Key: k"),
        ], engine.Lines);
    }

    [Fact]
    public void Routines_are_known_by_kind_without_a_key()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        CoroutineController.StartCoroutine(Idle());

        // A fresh routine object is enough for the lookup, because the generated key stands for
        // the kind and not the instance.
        Assert.True(CoroutineController.IsCoroutineRunning(Idle()));
        Assert.False(CoroutineController.IsCoroutineRunning(journal.Steps("x", 1)));

        Idle().StopCoroutine();
        Assert.False(CoroutineController.IsCoroutineRunning(Idle()));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void Generated_keys_are_one_per_routine_kind()
    {
        var journal = new Journal();
        var idle = CoroutineController.GenerateKey(Idle());

        Assert.Equal(idle, CoroutineController.GenerateKey(Idle()));
        // The key starts with the name of the class that declares the routine. A type declared
        // outside a class has no such name and gets the empty key, the same as null.
        Assert.StartsWith(nameof(CoroutineControllerTests), idle);
        Assert.NotEqual(idle, CoroutineController.GenerateKey(Other()));
        Assert.StartsWith(nameof(Journal), CoroutineController.GenerateKey(journal.Steps("a", 1)));
        Assert.Equal("", CoroutineController.GenerateKey(null));
        Assert.Equal("", CoroutineController.GenerateKey(new TopLevelRoutine()));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_finishes_so_its_key_is_free_again()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        CoroutineController.StartCoroutine(Throws(journal), "k", onFinished: journal.Callback("r"));

        // The first frame logs r.1, the second runs into the throw. The failure counts as an
        // ordinary end, so stopped is False.
        engine.Frames(2);

        Assert.Equal(["started k", "r.1", "callback r False", "finished k False", "wrapper finished k False"], journal.Entries);
        Assert.Contains(engine.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_failing_callback_or_listener_does_not_keep_the_key_registered()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var heard = new List<string>();
        // The first listener throws, yet the second must still be called: one failing listener
        // does not silence the next.
        CoroutineController.CoroutineFinished += (_, _) => throw new InvalidOperationException("listener");
        CoroutineController.CoroutineFinished += (c, s) => heard.Add($"{c.Key} {s}");
        CoroutineController.StartCoroutine(Other(), "k", onFinished: _ => throw new InvalidOperationException("callback"));

        engine.Frames(3);

        Assert.Equal(["k False"], heard);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Equal(2, engine.TextsOn(LogLevel.Exception).Count);
    }

    [Fact]
    public void A_paused_wrapper_waits_without_stepping_its_routine()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        KorCoroutine? wrapper = null;
        // The wrapper is caught from the start event, because pausing is done on the object itself
        // and not by key.
        CoroutineController.CoroutineStarted += c => wrapper = c;
        CoroutineController.StartCoroutine(journal.Steps("r", 3), "k");
        engine.Frame();
        journal.Take();

        wrapper!.Paused = true;
        engine.Frames(3);
        Assert.Empty(journal.Entries);

        wrapper.Paused = false;
        engine.Frame();
        Assert.Equal(["r.2"], journal.Take());
    }

    [Fact]
    public void A_wrapper_stopped_directly_is_never_stepped_again_but_keeps_its_key()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();
        KorCoroutine? wrapper = null;
        CoroutineController.CoroutineStarted += c => wrapper = c;
        CoroutineController.StartCoroutine(journal.Steps("r", 3), "k", onFinished: journal.Callback("r"));
        engine.Frame();

        // Goes past the controller, so no finished event is raised and the entry stays. The
        // routine is not stepped again, and its callback still comes when the wrapper resumes.
        wrapper!.Stop();
        engine.Frames(3);

        Assert.Equal(["started k", "r.1", "callback r True", "wrapper finished k True"], journal.Entries);
        Assert.True(CoroutineController.Coroutines.ContainsKey("k"));
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public void The_worker_is_created_once_kept_across_scene_loads_and_tracks_active_keys_in_start_order()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Host.Scenes.Register(new SceneDefinition("A", 0));
        engine.Host.Scenes.Register(new SceneDefinition("B", 1));
        engine.Host.Scenes.LoadScene("A");
        engine.Frame();

        CoroutineController.StartCoroutine(Idle(), "one");
        // Kept for the comparison after the scene loads, which must return this same object and
        // not a new one.
        var worker = CoroutineWorker.Instance;
        CoroutineController.StartCoroutine(Idle(), "two");
        CoroutineController.StartCoroutine(Idle(), "three");
        Assert.Equal(CoroutineWorker.ObjectName, worker.SceneObject.Name);
        Assert.Equal(["one", "two", "three"], worker.ActiveCoroutines);

        // Removing the middle key must leave the order of the others as it was.
        CoroutineController.StopCoroutine("two");
        engine.Host.Scenes.LoadScene("B");
        engine.Frame();
        engine.Host.Scenes.LoadScene("A");
        engine.Frame();

        Assert.Same(worker, CoroutineWorker.Instance);
        Assert.True(worker.IsAlive);
        Assert.Equal(["one", "three"], worker.ActiveCoroutines);
        Assert.Single(engine.Host.FindObjectsOfType<CoroutineWorker>());
    }

    [Fact]
    public void Extension_forms_forward_to_the_controller()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new Journal();

        journal.Steps("a", 5).StartCoroutine("k", onFinished: journal.Callback("a"));
        Idle().StartCoroutine();
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.True(CoroutineController.IsCoroutineRunning(Idle()));

        Other().StopCoroutine("k"); // the routine is ignored, the key counts
        Idle().StopCoroutine();
        Assert.Empty(CoroutineController.Coroutines);
        // Without a key the extension forms use the generated one, so a fresh Idle() finds the
        // entry of another.
        Assert.Equal(["started k", $"started {CoroutineController.GenerateKey(Idle())}", "finished k True", $"finished {CoroutineController.GenerateKey(Idle())} True"], journal.Entries);
    }

    /// <summary>
    /// Never ends by itself, so its entry stays until a test stops or overrides it.
    /// </summary>
    private static IEnumerator Idle()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Other()
    {
        yield return null;
    }

    /// <summary>
    /// Throws on the second step, after a yield, so the failure happens while the engine steps it
    /// and not inside the start call.
    /// </summary>
    private static IEnumerator Throws(Journal journal)
    {
        journal.Entries.Add("r.1");
        yield return null;
        throw new InvalidOperationException("boom");
    }
}

/// <summary>A routine type that no class declares.</summary>
internal sealed class TopLevelRoutine : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => false;

    public void Reset()
    {
    }
}
