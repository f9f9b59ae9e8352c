/*
 * Checks that an object counts as shown only while its own switch and those of all its ancestors
 * are on, however the tree was changed. The theory builds a three-level chain beside a separate
 * hidden root, runs one frame, makes one change through Apply and runs a second frame. The result
 * is then read in three ways that must agree: the ActiveInHierarchy flag, the Update entry that
 * the child's Recorder leaves in the journal, and a lookup by name.
 */
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Tests.Core;

public class HierarchyVisibilityTests
{
    /// <summary>
    /// A value stands for a sequence of calls in Apply. None has no case there and leaves the tree
    /// as built, and a new value without a case would silently behave the same way.
    /// </summary>
    public enum Change
    {
        None,
        HideGrandparent,
        HideThenShowGrandparent,
        MoveChildUnderHiddenRoot,
        MoveParentUnderHiddenRoot,
        MoveParentUnderHiddenRootThenShowIt,
        MoveChildUnderHiddenRootThenBackToTheTop,
        HideChildThenHideAndShowGrandparent,
        HideGrandparentThenMoveChildToTheTop,
    }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.HideGrandparent, false)]
    [InlineData(Change.HideThenShowGrandparent, true)]
    [InlineData(Change.MoveChildUnderHiddenRoot, false)]
    [InlineData(Change.MoveParentUnderHiddenRoot, false)]
    [InlineData(Change.MoveParentUnderHiddenRootThenShowIt, true)]
    [InlineData(Change.MoveChildUnderHiddenRootThenBackToTheTop, true)]
    [InlineData(Change.HideChildThenHideAndShowGrandparent, false)]
    [InlineData(Change.HideGrandparentThenMoveChildToTheTop, true)]
    public void A_child_is_shown_and_called_only_while_it_and_every_ancestor_are_shown(Change change, bool shown)
    {
        using var engine = new ManualEngine();
        var journal = new List<string>();
        var grandparent = engine.Host.CreateObject("grandparent");
        var parent = engine.Host.CreateObject("parent");
        var child = engine.Host.CreateObject("child");
        var hiddenRoot = engine.Host.CreateObject("hidden root");
        // Hidden before anything is placed under it, so a move alone has to change the state of
        // what arrives.
        hiddenRoot.SetActive(false);
        parent.Transform.SetParent(grandparent.Transform);
        child.Transform.SetParent(parent.Transform);
        child.AddBehaviour(new Recorder { Label = "c", Journal = journal });
        // This frame runs with the whole chain shown, so the change hits a child that is already
        // live.
        engine.Frame();

        Apply(change, grandparent, parent, child, hiddenRoot);
        // Drops the entries of the first frame; an old "c.Update" would otherwise satisfy the
        // Contains check even for a hidden child.
        journal.Clear();
        engine.Frame();

        Assert.Equal(shown, child.ActiveInHierarchy);
        Assert.Equal(shown, journal.Contains("c.Update"));
        Assert.Equal(shown, engine.Host.Find("child") is not null);
    }

    private static void Apply(Change change, SceneObject grandparent, SceneObject parent, SceneObject child, SceneObject hiddenRoot)
    {
        switch (change)
        {
            case Change.HideGrandparent:
                grandparent.SetActive(false);
                break;
            case Change.HideThenShowGrandparent:
                grandparent.SetActive(false);
                grandparent.SetActive(true);
                break;
            case Change.MoveChildUnderHiddenRoot:
                child.Transform.SetParent(hiddenRoot.Transform);
                break;
            case Change.MoveParentUnderHiddenRoot:
                parent.Transform.SetParent(hiddenRoot.Transform);
                break;
            case Change.MoveParentUnderHiddenRootThenShowIt:
                parent.Transform.SetParent(hiddenRoot.Transform);
                // The parent already hangs under this root, so showing it has to reach the child
                // two levels below.
                hiddenRoot.SetActive(true);
                break;
            case Change.MoveChildUnderHiddenRootThenBackToTheTop:
                child.Transform.SetParent(hiddenRoot.Transform);
                // A null parent puts the child at the top. Its own switch was not touched, so it
                // is expected to show again.
                child.Transform.SetParent(null);
                break;
            case Change.HideChildThenHideAndShowGrandparent:
                // The child's own switch stays off, so showing the grandparent again must not
                // bring the child back.
                child.SetActive(false);
                grandparent.SetActive(false);
                grandparent.SetActive(true);
                break;
            case Change.HideGrandparentThenMoveChildToTheTop:
                grandparent.SetActive(false);
                child.Transform.SetParent(null);
                break;
        }
    }
}
