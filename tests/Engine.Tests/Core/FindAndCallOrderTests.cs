using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Tests.Core;

/// <summary>
/// Finds by type and the every-frame and fixed-step calls keep up with behaviours that come and go after the first
/// find or frame: new objects, behaviours added to older objects, destroys, and calls in creation order throughout.
/// </summary>
public sealed class FindAndCallOrderTests
{
    [Fact]
    public void Finds_by_type_see_behaviours_added_and_destroyed_after_the_first_find_in_creation_order()
    {
        using var engine = new ManualEngine();
        var host = engine.Host;
        var first = host.CreateObject("first");
        var a = first.AddBehaviour(new Recorder { Label = "a" });
        Assert.Equal(["a"], Labels(host.FindObjectsOfType<Recorder>()));
        Assert.Empty(host.FindObjectsOfType<IMarked>());

        var second = host.CreateObject("second");
        var b = second.AddBehaviour(new Recorder { Label = "b" });
        var c = first.AddBehaviour(new Recorder { Label = "c" });
        var marked = second.AddBehaviour(new Marked());
        Assert.Equal(["a", "b", "c"], Labels(host.FindObjectsOfType<Recorder>()));
        Assert.Same(marked, Assert.Single(host.FindObjectsOfType<IMarked>()));
        Assert.Equal(3, host.FindObjectsOfType<Behaviour>().Count(x => x is Recorder));

        host.Destroy(a);
        Assert.Same(b, host.FindObjectOfType<Recorder>());
        second.Destroy();
        Assert.Equal(["c"], Labels(host.FindObjectsOfType<Recorder>()));
        Assert.Empty(host.FindObjectsOfType<IMarked>());

        // The filling form clears the caller's list first and sees hidden objects only when asked.
        first.SetActive(false);
        var into = new List<Recorder> { b };
        host.FindObjectsOfType(into);
        Assert.Empty(into);
        host.FindObjectsOfType(into, includeHidden: true);
        Assert.Same(c, Assert.Single(into));
    }

    [Fact]
    public void Frame_calls_go_in_creation_order_to_behaviours_added_since_also_on_older_objects_and_stop_at_destroy()
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var first = engine.Host.CreateObject("first");
        first.AddBehaviour(new Recorder { Label = "a", Journal = journal });
        engine.Frame(0.02);

        var second = engine.Host.CreateObject("second");
        second.AddBehaviour(new Recorder { Label = "b", Journal = journal });
        var c = first.AddBehaviour(new Recorder { Label = "c", Journal = journal });
        engine.Frame(0.02);
        journal.Clear();

        // A behaviour added during the every-frame call is called from the next frame on.
        c.OnUpdate = r => r.SceneObject.AddBehaviour(new Recorder { Label = "d", Journal = journal }).OnUpdate = null;
        engine.Frame(0.02);
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate", "a.Update", "b.Update", "c.Update", "d.Awake"], journal);

        c.OnUpdate = null;
        second.Destroy();
        journal.Clear();
        engine.Frame(0.02);
        Assert.Equal(["d.Start", "a.FixedUpdate", "c.FixedUpdate", "d.FixedUpdate", "a.Update", "c.Update", "d.Update"], journal);
    }

    private static string[] Labels(List<Recorder> found) => [.. found.Select(r => r.Label)];

    private interface IMarked;

    private sealed class Marked : Behaviour, IMarked;
}
