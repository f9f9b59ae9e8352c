using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Input;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Turns window and mouse state into engine events: size, minimise as pause, focus, the close button as
/// quit, the left button (or first touch) as the pointer, and key presses. Where the X server's own button
/// events can be read, they are the pointer's presses and releases, so a click shorter than a frame counts.
/// </summary>
internal sealed class WindowWatcher : IDisposable
{
    private const double MinimizedPollSeconds = 0.05;
    private readonly X11ButtonEvents? _buttons = X11ButtonEvents.TryOpen();
    private readonly List<bool> _buttonChanges = new(8);
    private bool _buttonHeld;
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
        if (minimized && _minimized)
        {
            // The pause went out with the last frame: the game now rests, as an app in the background does.
            WaitWhileMinimized();
            minimized = IsWindowMinimized();
        }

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
        PollKeys(engine);
    }

    public void Dispose() => _buttons?.Dispose();

    private static void WaitWhileMinimized()
    {
        while (IsWindowMinimized() && !WindowShouldClose())
        {
            WaitTime(MinimizedPollSeconds);
            PollInputEvents();
        }
    }

    private static void PollKeys(EngineHost engine)
    {
        var held = Held(KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyModifiers.Control)
            | Held(KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyModifiers.Alt)
            | Held(KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyModifiers.Shift);

        // The queue keeps every press even when its release came before this frame; a modifier pressed earlier
        // in the same queue counts as held for the keys after it.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            var modifier = KeyMap.ModifierOf(key);
            if (modifier != KeyModifiers.None)
            {
                held |= modifier;
                continue;
            }

            engine.Keyboard.Press(KeyMap.From(key), held);
        }
    }

    private static KeyModifiers Held(KeyboardKey left, KeyboardKey right, KeyModifiers modifier) =>
        IsKeyDown(left) || IsKeyDown(right) ? modifier : KeyModifiers.None;

    private void PollPointer(EngineHost engine)
    {
        var touching = GetTouchPointCount() > 0;
        var position = touching ? GetTouchPosition(0) : GetMousePosition();
        var pointer = engine.Pointer;
        var (pressed, released) = _buttons is null || touching ? PollLibraryButton(pointer, position) : PollServerButton(pointer, position);

        // Only real movement is reported, so a scripted player driving the same pointer is not pulled back to an idle mouse.
        var moved = position != _lastPosition;
        _lastPosition = position;
        if (!pressed && !released && moved)
        {
            pointer.MoveTo(new Vector2(position.X, position.Y));
        }
    }

    private static (bool Pressed, bool Released) PollLibraryButton(Engine.Input.PointerInput pointer, Vector2 position)
    {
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

        return (pressed, released);
    }

    private (bool Pressed, bool Released) PollServerButton(Engine.Input.PointerInput pointer, Vector2 position)
    {
        _buttonChanges.Clear();
        _buttons!.Drain(_buttonChanges);
        var (pressed, released) = (false, false);
        foreach (var press in _buttonChanges)
        {
            // The server reports clicks anywhere on the screen: a press counts only inside our window, and a
            // release only closes a press we took.
            if (press && !_buttonHeld && IsCursorOnScreen() && Inside(position))
            {
                _buttonHeld = true;
                pressed = true;
                pointer.Press(position);
            }
            else if (!press && _buttonHeld)
            {
                _buttonHeld = false;
                released = true;
                pointer.Release(position);
            }
        }

        return (pressed, released);
    }

    private static bool Inside(Vector2 position) =>
        position.X >= 0f && position.Y >= 0f && position.X < GetScreenWidth() && position.Y < GetScreenHeight();
}
