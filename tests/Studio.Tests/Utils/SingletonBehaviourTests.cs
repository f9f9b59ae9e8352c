/*
 * Checks which object becomes the static instance of a singleton behaviour, what happens to
 * duplicates, and when a read searches for an instance. Each test builds its own ManualEngine,
 * creates objects directly or through a registered scene, and steps frames by hand where loads or
 * destruction have to take effect. The nested Single writes its OnAwake calls to a journal owned
 * by the test, so both their order and their absence can be compared, while engine.Lines holds
 * what was logged.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Scenes;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests.Utils;

/// <summary>
/// Tests of one xUnit collection run one after another. Single.Instance is static, so tests running
/// side by side would see each other's instance.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public class SingletonBehaviourTests
{
    /// <summary>
    /// The plus sign is how .NET writes a nested type's full name, so renaming the namespace, the
    /// test class or Single changes the expected text.
    /// </summary>
    private const string NoInstance = "An instance of Roadblock.Studio.Tests.Utils.SingletonBehaviourTests+Single is needed in the scene, but there is none.";

    [Fact]
    public void Of_two_in_one_scene_the_first_created_wins_and_the_second_destroys_its_object()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new List<string>();
        engine.Host.Scenes.Register(new SceneDefinition("Level", 0, b =>
        {
            b.CreateObject("first").AddBehaviour(new Single { Journal = journal, Label = "first" });
            var second = b.CreateObject("second");
            second.AddBehaviour(new Single { Journal = journal, Label = "second" });
            // Shares the duplicate's object but has no singleton logic, so its disappearance shows
            // that the whole object went, not just the extra Single.
            second.AddBehaviour(new Bystander());
        }));

        engine.Host.Scenes.LoadScene("Level");
        engine.Frame();

        Assert.Equal(["first.OnAwake"], journal);
        Assert.Equal("first", Single.Instance!.Label);
        Assert.NotNull(engine.Host.Find("first"));
        Assert.Null(engine.Host.Find("second")); // with all its components
        Assert.Null(engine.Host.FindObjectOfType<Bystander>());
        Assert.Empty(engine.Lines);
    }

    [Fact]
    public void A_duplicate_arriving_with_a_new_scene_is_destroyed_without_OnAwake_while_the_kept_instance_stays()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new List<string>();
        var scenes = engine.Host.Scenes;
        // Keep carries this object over the next load. Without it the old instance would go with
        // its scene, and "level" would not be a duplicate.
        scenes.Register(new SceneDefinition("Loader", 0, b => b.CreateObject("loader").AddBehaviour(new Single { Journal = journal, Label = "loader", Keep = true })));
        scenes.Register(new SceneDefinition("Level", 1, b => b.CreateObject("level").AddBehaviour(new Single { Journal = journal, Label = "level" })));

        scenes.LoadScene("Loader");
        engine.Frame();
        var instance = Single.Instance;
        scenes.LoadSceneAsync("Level");
        engine.Frames(3);
        // Confirms that the asynchronous load has finished within the three frames, so the missing
        // "level" object below can't just mean it was not created yet.
        Assert.Equal(1, scenes.ActiveScene!.BuildIndex);

        Assert.Equal(["loader.OnAwake"], journal);
        Assert.Same(instance, Single.Instance);
        Assert.NotNull(engine.Host.Find("loader"));
        Assert.Null(engine.Host.Find("level"));
        Assert.Single(engine.Host.FindObjectsOfType<Single>());
    }

    [Fact]
    public void Reading_the_instance_before_any_exists_logs_and_answers_none_and_a_later_read_finds_it()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio with { DebugMode = false });
        var journal = new List<string>();

        Assert.Null(Single.Instance);
        Assert.Equal([(LogLevel.Error, NoInstance)], engine.Lines);

        // In the next scene another object's creation point reads the instance before the singleton's own.
        engine.Host.Scenes.Register(new SceneDefinition("Level", 0, b =>
        {
            b.CreateObject("reader").AddBehaviour(new Reader { Journal = journal });
            b.CreateObject("single").AddBehaviour(new Single { Journal = journal, Label = "single" });
        }));
        engine.Host.Scenes.LoadScene("Level");
        engine.Frame();

        // The middle entry shows that reading the instance ran single's OnAwake before returning
        // it. It appears once, so single's own later creation point did not run it again.
        Assert.Equal(["reader.Awake", "single.OnAwake", "reader found single"], journal);
        Assert.Equal("single", Single.Instance!.Label);
        Assert.Single(engine.Lines);
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_read_searches_again()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new List<string>();
        var first = engine.Host.CreateObject("first").AddBehaviour(new Single { Journal = journal, Label = "first" });
        var second = engine.Host.CreateObject("second");
        // Deactivated before the behaviour is added, so it does not wake while "first" holds the
        // instance and get destroyed as a duplicate.
        second.SetActive(false);
        second.AddBehaviour(new Single { Journal = journal, Label = "second" });

        first.SceneObject.Destroy();
        engine.Frame();
        // "second" is still inactive here, so the search finds nothing and logs the one error
        // expected at the end.
        Assert.Null(Single.Instance);
        second.SetActive(true);

        Assert.Equal(["first.OnAwake", "second.OnAwake"], journal);
        Assert.Equal("second", Single.Instance!.Label);
        Assert.Equal([NoInstance], engine.TextsOn(LogLevel.Error));
    }

    [Fact]
    public void The_setter_stores_the_instance_as_given()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var journal = new List<string>();
        var obj = engine.Host.CreateObject("hidden");
        // An inactive object keeps OnAwake from running, so the empty journal shows that the
        // setter stores the reference without waking it.
        obj.SetActive(false);
        var chosen = obj.AddBehaviour(new Single { Journal = journal, Label = "chosen" });

        Single.Instance = chosen;

        Assert.Same(chosen, Single.Instance);
        Assert.Empty(journal);
        Assert.Empty(engine.Lines);
    }

    private sealed class Single : SingletonBehaviour<Single>
    {
        public List<string> Journal { get; init; } = [];

        public string Label { get; init; } = "";

        public bool Keep { get; init; }

        protected override void OnAwake()
        {
            Journal.Add(Label + ".OnAwake");
            if (Keep)
            {
                // Runs from OnAwake, which a duplicate does not receive, so a losing object does
                // not mark itself to be kept.
                SceneObject.KeepAcrossLoads();
            }
        }
    }

    private sealed class Reader : Roadblock.Engine.Objects.Behaviour
    {
        public List<string> Journal { get; init; } = [];

        protected override void Awake()
        {
            // Written before the read, so anything the read triggers falls between the two
            // entries. With no instance, the second would end after "found ".
            Journal.Add("reader.Awake");
            Journal.Add("reader found " + Single.Instance?.Label);
        }
    }

    private sealed class Bystander : Roadblock.Engine.Objects.Behaviour
    {
    }
}
