using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Turns window and mouse state into engine events: size, minimise as pause, focus, the close button as
/// quit, and the left button (or first touch) as the pointer.
/// </summary>
internal sealed class WindowWatcher
{
    private bool _minimized;
    private bool _focused = true;
    private bool _closing;
    private Vector2 _lastPosition = new(float.NaN, float.NaN);

    public void Poll(EngineHost engine)
    {
        if (IsWindowResized())
        {
            engine.Screen.SetWindowSize(GetScreenWidth(), GetScreenHeight());
        }

        var minimized = IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            engine.Application.Pause(minimized);
        }

        var focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            engine.Application.Focus(focused);
        }

        if (WindowShouldClose() && !_closing)
        {
            // Closing is leaving for good: the app loses focus and goes to the background before it quits.
            _closing = true;
            engine.Application.Leave();
        }

        PollPointer(engine);
    }

    private void PollPointer(EngineHost engine)
    {
        var touching = GetTouchPointCount() > 0;
        var position = touching ? GetTouchPosition(0) : GetMousePosition();
        var pointer = engine.Pointer;
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        if (pressed)
        {
            pointer.Press(position);
        }

        if (released)
        {
            pointer.Release(position);
        }

        // Only real movement is reported, so a scripted player driving the same pointer is not pulled back to an idle mouse.
        var moved = position != _lastPosition;
        _lastPosition = position;
        if (!pressed && !released && moved)
        {
            pointer.MoveTo(new Vector2(position.X, position.Y));
        }
    }
}
