using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Input;

/// <summary>
/// The primary pointer (left mouse button or the first touch): position, pressed and released in this
/// frame, held. The backend (or a script) reports what happened since the last frame; the engine latches it
/// at the event phase, so a frame sees one consistent state. In the pointer phase a press goes to the
/// topmost shown control under the pointer, or, when none catches it, to the behaviours of the object whose
/// collider the main camera's ray hits first; the release goes to whatever received the press. A press and
/// its release reported between two frames make a tap in one frame; a further press waits for the next
/// frame, so no tap is lost or merged however slow the frames are.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<(bool Press, Vector2 At)> _reported = new(8);
    private Vector2 _reportedPosition;
    private Vector2 _pressPosition;
    private readonly UiLayer _ui;
    private readonly PhysicsWorld _physics;
    private UiElement? _pressedControl;

    internal PointerInput(UiLayer ui, PhysicsWorld physics)
    {
        _ui = ui;
        _physics = physics;
    }

    /// <summary>The pointer's position in screen pixels (origin top left).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>True in the frame in which the pointer went down.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>True in the frame in which the pointer came up.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>True when this frame's press landed on a control, so the 3D scene did not receive it.</summary>
    public bool PressHitControl { get; private set; }

    /// <summary>The object that received the current press, until its release.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>True when a shown control that catches the pointer is under it (as of the latest layout).</summary>
    public bool IsOverControl => _ui.HitTest(Position) is not null;

    /// <summary>Reports that the pointer moved.</summary>
    public void MoveTo(Vector2 position) => _reportedPosition = position;

    /// <summary>Reports that the pointer went down at a point.</summary>
    public void Press(Vector2 position)
    {
        _reportedPosition = position;
        _reported.Enqueue((true, position));
    }

    /// <summary>Reports that the pointer came up at a point.</summary>
    public void Release(Vector2 position)
    {
        _reportedPosition = position;
        _reported.Enqueue((false, position));
    }

    /// <summary>The event phase: what was reported since the last frame becomes this frame's state.</summary>
    internal void BeginFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        PressHitControl = false;
        Vector2? last = null;

        // A frame holds at most a press followed by its release; a release before a press would close the new one.
        while (_reported.TryPeek(out var next) && (next.Press ? !PressedThisFrame && !ReleasedThisFrame : !ReleasedThisFrame))
        {
            _reported.Dequeue();
            if (next.Press)
            {
                PressedThisFrame = true;
                _pressPosition = next.At;
            }
            else
            {
                ReleasedThisFrame = true;
            }

            last = next.At;
        }

        Position = _reported.Count > 0 && last is { } at ? at : _reportedPosition;
        IsHeld = ReleasedThisFrame ? false : PressedThisFrame || IsHeld;
    }

    /// <summary>The pointer phase: dispatch this frame's press and release.</summary>
    internal void Dispatch()
    {
        if (!PressedThisFrame && !ReleasedThisFrame)
        {
            return;
        }

        _ui.Layout();
        if (PressedThisFrame)
        {
            DispatchPress();
        }

        if (ReleasedThisFrame)
        {
            DispatchRelease();
        }
    }

    private void DispatchPress()
    {
        // A press while an earlier one is still open (its release was lost) closes that one first.
        DispatchRelease();
        var control = _ui.HitTest(_pressPosition);
        if (control is not null)
        {
            PressHitControl = true;
            _pressedControl = control;
            control.PointerPressed();
            return;
        }

        if (_physics.RaycastFromScreen(_pressPosition, out var hit))
        {
            PressedObject = hit.SceneObject.GetBehaviour<PointerProxy>() is { Target: { IsDestroyed: false } target } ? target : hit.SceneObject;
            PressedObject.Notify(new BehaviourHooks.Pointer(pressed: true));
        }
    }

    private void DispatchRelease()
    {
        if (_pressedControl is { } control)
        {
            _pressedControl = null;
            var over = control.IsShown && control.ScreenRect.Contains(Position);
            control.PointerReleased(over);
        }

        if (PressedObject is { } obj)
        {
            PressedObject = null;
            obj.Notify(new BehaviourHooks.Pointer(pressed: false));
        }
    }
}
