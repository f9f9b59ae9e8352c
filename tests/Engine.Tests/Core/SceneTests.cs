/*
 * Checks how the scene manager registers, loads and replaces scenes, and when objects and startup
 * hooks get their calls. A test registers SceneDefinitions (name, build index, build steps), asks
 * for a load and then steps frames, because a load takes effect in a later frame and not in the
 * call. Recorder behaviours write lines such as "a.Awake" into a list owned by the test, so order
 * can be asserted. The startup test also relies on StartupProbe, whose static list is shared by
 * the process, which is why the class sits in a collection that is not run in parallel.
 */
using Roadblock.Engine.Scenes;

namespace Roadblock.Engine.Tests.Core;

[Collection(StartupHookCollection.Name)]
public class SceneTests
{
    [Fact]
    public void An_asynchronous_load_reports_true_progress_and_replaces_the_loaded_scene_except_kept_objects()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var scenes = engine.Host.Scenes;
        scenes.Register(new SceneDefinition("Loader", 0, b => b.CreateObject("loader").AddBehaviour(new Recorder { Label = "loader", Journal = journal })));
        scenes.Register(new SceneDefinition(
            "Level", 1,
            b => b.CreateObject("ground").AddBehaviour(new Recorder { Label = "ground", Journal = journal }),
            b => b.CreateObject("figure"),
            b => b.CreateObject("walls")));
        scenes.LoadScene(0);
        engine.Frame();
        Assert.Equal(0, scenes.ActiveScene!.BuildIndex);
        var kept = engine.Host.CreateObject("kept");
        // Marked before the load starts; without it "kept" would have to go away with the Loader
        // scene, as "loader" does.
        kept.KeepAcrossLoads();

        var op = scenes.LoadSceneAsync("Level")!;
        var progress = new List<float>();
        while (!op.IsDone)
        {
            engine.Frame();
            progress.Add(op.Progress);
            // Completion and the change of active scene must show in the same frame, so this
            // compares two flags instead of waiting for the end.
            Assert.Equal(op.IsDone, scenes.ActiveScene.BuildIndex == 1);
            // Nothing of the new scene exists until the load completes.
            Assert.Equal(op.IsDone, engine.Host.Find("ground") is not null);
        }

        // Three build steps take three frames. The exact list also rules out a separate 0.75
        // reading: the last frame goes from 0.5 straight to 1.
        Assert.Equal([0.25f, 0.5f, 1f], progress);
        Assert.Null(engine.Host.Find("loader"));
        Assert.NotNull(engine.Host.Find("kept"));
        // Needed before the order check below: IndexOf gives -1 for a missing line, and -1 would
        // count as earlier than "ground.Awake".
        Assert.Contains("loader.OnDestroy", journal);
        Assert.True(journal.IndexOf("loader.OnDestroy") < journal.IndexOf("ground.Awake"));
    }

    [Fact]
    public void Scene_objects_get_their_creation_point_after_the_whole_scene_is_built_and_their_first_frame_the_frame_after()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var awokenSeesSibling = false;
        engine.Host.Scenes.Register(new SceneDefinition("S", 0, b =>
        {
            var a = b.CreateObject("a").AddBehaviour(new Recorder { Label = "a", Journal = journal });
            a.OnUpdate = null;
            journal.Add("built a");
            b.CreateObject("b").AddBehaviour(new Recorder { Label = "b", Journal = journal });
            journal.Add("built b");
        }));
        // The flag is set when SceneLoaded is raised, not from the Awake of "a"; by then "b" must
        // be findable.
        engine.Host.Scenes.SceneLoaded += _ => awokenSeesSibling = engine.Host.Find("b") is not null;
        engine.Host.Scenes.LoadScene("S");
        Assert.Empty(journal); // applied in the next frame's scene phase
        engine.Frame();
        // One Frame call produces all ten lines. They are grouped by phase across both objects, so
        // no Awake runs until both are built and no Start until both have had Awake.
        Assert.Equal(["built a", "built b", "a.Awake", "b.Awake", "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update"], journal);
        Assert.True(awokenSeesSibling);
    }

    [Fact]
    public void Startup_initialisers_run_once_after_the_first_scene_has_loaded()
    {
        using var engine = new ManualEngine();
        // The list is static and keeps its entries for the life of the process, so it is emptied
        // before the exact comparison below.
        StartupProbe.Calls.Clear();
        var order = new List<string>();
        engine.Host.Scenes.Register(new SceneDefinition("A", 0, b => b.CreateObject("a").AddBehaviour(new Recorder { Journal = order })));
        engine.Host.Scenes.Register(new SceneDefinition("B", 1));
        engine.Host.Scenes.AddStartupInitializers(typeof(StartupProbe).Assembly);
        engine.Host.Scenes.AddStartupInitializer(() => order.Add("explicit"), order: 5);

        engine.Host.Scenes.LoadScene(0);
        engine.Frame();
        engine.Host.Scenes.LoadScene(1);
        engine.Frame();
        // Scene 0 is loaded a second time to show that the hooks belong to the first load of the
        // run, not to a particular scene.
        engine.Host.Scenes.LoadScene(0);
        engine.Frame();

        Assert.Equal(["first", "second"], StartupProbe.Calls);
        // Only the first two entries matter, since the later load of A adds more lines. "explicit"
        // in second place puts the hook after Awake but before Start.
        Assert.Equal(["r.Awake", "explicit"], order.Take(2));
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_an_error_and_a_later_load_supersedes_a_pending_one()
    {
        using var engine = new ManualEngine();
        engine.Host.Scenes.Register(new SceneDefinition("A", 0, _ => { }, _ => { }));
        engine.Host.Scenes.Register(new SceneDefinition("B", 1));
        Assert.Null(engine.Host.Scenes.LoadScene("nowhere"));
        Assert.Null(engine.Host.Scenes.LoadSceneAsync(7));
        Assert.Equal(2, engine.Lines.Count(l => l.Level == Logging.LogLevel.Error));

        // A has two build steps and no frame is stepped here, so its load is still pending when B
        // is asked for.
        var first = engine.Host.Scenes.LoadSceneAsync("A")!;
        var second = engine.Host.Scenes.LoadScene("B")!;
        // A superseded load counts as done at once, so a loop that waits on IsDone ends even
        // though scene A never became active.
        Assert.True(first.IsDone && first.WasSuperseded);
        engine.Frame();
        Assert.True(second.IsDone);
        Assert.Equal("B", engine.Host.Scenes.ActiveScene!.Name);
        // The name "C" is new; the clash is on build index 1, which B already holds.
        Assert.Throws<InvalidOperationException>(() => engine.Host.Scenes.Register(new SceneDefinition("C", 1)));
    }
}

/// <summary>
/// Turning parallel running off keeps other tests from running while the static probe list is in
/// use.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupHookCollection
{
    public const string Name = "Startup hook statics";
}

internal static class StartupProbe
{
    public static readonly List<string> Calls = [];

    /// <summary>
    /// Declared ahead of First but with the higher Order, so the result "first", "second" can only
    /// come from sorting by Order and not from declaration order.
    /// </summary>
    [AfterFirstSceneLoaded(Order = 2)]
    private static void Second() => Calls.Add("second");

    [AfterFirstSceneLoaded(Order = 1)]
    private static void First() => Calls.Add("first");
}
