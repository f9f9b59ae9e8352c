/*
 * Checks which object or control receives a pointer press and its release. The scene has a left
 * box, a right trigger box and a ground slab under a tilted camera, and world points are projected
 * to the screen to aim at them. Input comes either from a script queued on the headless backend
 * and run by Play, or from direct calls on the host's pointer followed by stepped frames. Results
 * are read from the scene's journal as "name.Down" and "name.Up" lines, or from button click
 * counts.
 */
using System.Numerics;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Tests.Physics;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Tests.Input;

public sealed class PointerDispatchTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    private readonly HeadlessBackend _backend = new();
    private readonly Camera _camera;

    public PointerDispatchTests()
    {
        _scene.Host.Backend = _backend;
        _camera = _scene.Host.CreateObject("camera").AddBehaviour(new Camera { IsMain = true });
        // Looks down at 45 degrees from behind, so the points at y 0.5 used for aiming are in
        // view.
        _camera.LookAt(new Vector3(0f, 10f, -10f), Vector3.Zero);
        _scene.Box("left", new Vector3(-2f, 0f, 0f));
        _scene.Box("right", new Vector3(2f, 0f, 0f), trigger: true);
        // The top of the slab is at y -0.5 and it reaches 10 units each way, so it also lies
        // behind both boxes on the pointer's ray. A box that failed to take a press would show up
        // as "ground" lines.
        _scene.Box("ground", new Vector3(0f, -1f, 0f), size: new Vector3(20f, 1f, 20f));
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private string[] Play()
    {
        // The script must be queued before this call; the journal is read only after it has been
        // run.
        _backend.RunScript(_scene.Host);
        return PointerLines();
    }

    // The trigger on the right rests on the ground, so contact lines are left out.
    private string[] PointerLines() => _scene.Take().Where(l => l.EndsWith(".Down") || l.EndsWith(".Up")).ToArray();

    [Fact]
    public void A_press_goes_to_the_object_under_the_pointer_and_its_release_elsewhere_goes_back_to_it()
    {
        // The release happens over the right trigger, which must get no line at all.
        _backend.Pointer.Press(ScreenOf(new Vector3(-2f, 0.5f, 0f))).Move(ScreenOf(new Vector3(2f, 0.5f, 0f))).Release(ScreenOf(new Vector3(2f, 0.5f, 0f)));

        Assert.Equal(["left.Down", "left.Up"], Play());
    }

    [Fact]
    public void The_nearest_collider_takes_the_press_and_a_trigger_can_be_pressed()
    {
        // The second point lies on top of the slab, away from both boxes. The third has no
        // collider under it and adds no lines.
        _backend.Pointer.Tap(ScreenOf(new Vector3(2f, 0.5f, 0f))).Tap(ScreenOf(new Vector3(0f, -0.5f, 5f))).Tap(new Vector2(270f, 5f));

        Assert.Equal(["right.Down", "right.Up", "ground.Down", "ground.Up"], Play());
    }

    [Fact]
    public void Pressed_and_released_are_true_for_one_frame_and_held_in_between()
    {
        var seen = new List<string>();
        _scene.Host.FrameUpdated += () =>
        {
            var p = _scene.Host.Pointer;
            seen.Add($"{(p.PressedThisFrame ? "P" : "-")}{(p.IsHeld ? "H" : "-")}{(p.ReleasedThisFrame ? "R" : "-")}");
        };

        _backend.Pointer.Press(new Vector2(10f, 10f)).Wait(2).Release(new Vector2(10f, 10f));
        _backend.RunScript(_scene.Host, framesAfter: 1);

        // One entry per frame: the press, two waits, the release and the extra frame after the
        // script. Held is already true in the press frame and already false in the release frame.
        Assert.Equal(["PH-", "-H-", "-H-", "--R", "---"], seen);
    }

    [Fact]
    public void A_press_and_release_reported_within_one_frame_are_both_delivered_in_order()
    {
        var point = ScreenOf(new Vector3(-2f, 0.5f, 0f));
        _scene.Host.Pointer.Press(point);
        _scene.Host.Pointer.Release(point);

        // A single frame has to deliver both events; looking only at the state at the end of the
        // gap would miss the press.
        _scene.Test.Frame();

        Assert.Equal(["left.Down", "left.Up"], PointerLines());
        Assert.False(_scene.Host.Pointer.IsHeld);
    }

    [Theory]
    [InlineData(15, 1)]
    [InlineData(15, 3)]
    [InlineData(60, 2)]
    [InlineData(240, 1)]
    [InlineData(240, 4)]
    public void Taps_reported_between_two_frames_each_arrive_once_at_any_frame_rate(int framesPerSecond, int taps)
    {
        var left = ScreenOf(new Vector3(-2f, 0.5f, 0f));
        var right = ScreenOf(new Vector3(2f, 0.5f, 0f));
        var expected = new List<string>();
        for (var i = 0; i < taps; i++)
        {
            // Alternates the targets so that a lost, merged or swapped tap changes the names:
            // three taps expect left, right, left, each with Down and Up.
            var (point, name) = i % 2 == 0 ? (left, "left") : (right, "right");
            _scene.Host.Pointer.Press(point);
            _scene.Host.Pointer.Release(point);
            expected.AddRange([$"{name}.Down", $"{name}.Up"]);
        }

        // However long the frames, every tap gets its own frame and nothing is left over or repeated.
        _scene.Test.Frames(taps + 3, 1.0 / framesPerSecond);

        Assert.Equal(expected, PointerLines());
        Assert.False(_scene.Host.Pointer.IsHeld);
    }

    [Fact]
    public void A_release_and_a_new_press_within_one_frame_close_the_old_press_first()
    {
        var left = ScreenOf(new Vector3(-2f, 0.5f, 0f));
        var right = ScreenOf(new Vector3(2f, 0.5f, 0f));
        _scene.Host.Pointer.Press(left);
        _scene.Test.Frame();
        _scene.Host.Pointer.Release(left);
        _scene.Host.Pointer.Press(right);
        // Two frames leave room for the new press to be handled after the frame that closes the
        // old one.
        _scene.Test.Frames(2);
        Assert.True(_scene.Host.Pointer.IsHeld);
        _scene.Host.Pointer.Release(right);
        _scene.Test.Frame();

        Assert.Equal(["left.Down", "left.Up", "right.Down", "right.Up"], PointerLines());
    }

    [Fact]
    public void A_proxy_hands_its_press_and_the_release_to_its_target()
    {
        var left = _scene.Host.Find("left")!;
        var right = _scene.Host.Find("right")!;
        // Both press and release happen over "right", yet it gets no line of its own: the proxy
        // passes them on and does not copy them.
        right.AddBehaviour(new Roadblock.Engine.Input.PointerProxy { Target = left });

        _backend.Pointer.Tap(ScreenOf(new Vector3(2f, 0.5f, 0f)));

        Assert.Equal(["left.Down", "left.Up"], Play());
    }

    [Fact]
    public void A_press_on_a_shown_button_clicks_it_and_does_not_reach_the_scene_behind()
    {
        var clicks = 0;
        var button = AddButtonOver(new Vector3(-2f, 0.5f, 0f));
        button.Clicked += () => clicks++;
        var point = ScreenOf(new Vector3(-2f, 0.5f, 0f));
        var pressHitControl = false;
        // Gathered with |= because the flag is read in several frames and need not still be true
        // in the last.
        _scene.Host.FrameUpdated += () => pressHitControl |= _scene.Host.Pointer.PressHitControl;

        _backend.Pointer.Tap(point);

        // Play runs the script here, so this line must come before the checks on clicks and the
        // flag.
        Assert.Empty(Play());
        Assert.Equal(1, clicks);
        Assert.True(pressHitControl);
    }

    [Fact]
    public void A_button_press_released_away_from_the_button_does_not_click()
    {
        var clicks = 0;
        var button = AddButtonOver(new Vector3(-2f, 0.5f, 0f));
        button.Clicked += () => clicks++;

        // The button spans 120 by 80 around the box, so this release is well outside it. The scene
        // gets nothing either, as the press stays with the button.
        _backend.Pointer.Press(ScreenOf(new Vector3(-2f, 0.5f, 0f))).Release(new Vector2(530f, 950f));

        Assert.Empty(Play());
        Assert.Equal(0, clicks);
        // The release must clear the pressed state even when it does not count as a click.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Hidden_controls_labels_and_pass_through_panels_let_the_press_through_to_the_scene()
    {
        var hiddenButton = AddButtonOver(new Vector3(-2f, 0.5f, 0f));
        hiddenButton.SceneObject.SetActive(false);
        // Covers the whole screen, so only PassesPointer lets the tap through; the same panel
        // without it blocks the tap in the cover test below.
        _scene.Host.CreateObject("hint").AddBehaviour(new Panel { FillParent = true, PassesPointer = true });
        var label = _scene.Host.CreateObject("label").AddBehaviour(new Label { Text = "over the box", Size = new Vector2(540f, 960f) });

        _backend.Pointer.Tap(ScreenOf(new Vector3(-2f, 0.5f, 0f)));

        Assert.Equal(["left.Down", "left.Up"], Play());
        // Rules out that the press got through merely because the label was not shown.
        Assert.True(label.IsShown);
    }

    [Fact]
    public void A_control_shown_above_the_button_takes_the_press()
    {
        var clicks = 0;
        var button = AddButtonOver(new Vector3(-2f, 0.5f, 0f));
        button.Clicked += () => clicks++;
        // Created after the button and filling the screen, so it lies on top and takes the press
        // from both the button and the box.
        _scene.Host.CreateObject("cover").AddBehaviour(new Panel { FillParent = true });

        _backend.Pointer.Tap(ScreenOf(new Vector3(-2f, 0.5f, 0f)));

        Assert.Empty(Play());
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_release_after_the_pressed_object_was_destroyed_reaches_no_one()
    {
        var left = _scene.Host.Find("left")!;
        _backend.Pointer.Press(ScreenOf(new Vector3(-2f, 0.5f, 0f))).Wait().Release(new Vector2(1f, 1f));
        // This frame delivers the press, so "left" is destroyed while it is held. The script run
        // below plays the wait and the release.
        _scene.Test.Frame();
        left.Destroy();

        _backend.RunScript(_scene.Host);

        Assert.Equal(["left.Down"], PointerLines());
        // The pointer must also let go of the destroyed object, not just skip the call to it.
        Assert.Null(_scene.Host.Pointer.PressedObject);
    }

    private Button AddButtonOver(Vector3 world)
    {
        // With a zero anchor and a centred pivot, Position is the middle of the button, which then
        // reaches 60 to each side and 40 up and down from the projected point.
        var p = ScreenOf(world);
        return _scene.Host.CreateObject("button").AddBehaviour(new Button
        {
            Text = "Go",
            Anchor = Vector2.Zero,
            Pivot = new Vector2(0.5f, 0.5f),
            Position = p,
            Size = new Vector2(120f, 80f),
        });
    }

    public void Dispose() => _scene.Dispose();
}
