namespace Roadblock.Engine.Input;

/// <summary>
/// Key presses. The backend (or a test) reports presses as they happen; the event phase makes the presses
/// reported since the last frame this frame's list, in the order they came, so a key pressed and released
/// between two frames still counts once.
/// </summary>
public sealed class KeyboardInput
{
    private readonly List<KeyPress> _reported = new(8);
    private readonly List<KeyPress> _pressed = new(8);

    /// <summary>The presses of this frame, oldest first.</summary>
    public IReadOnlyList<KeyPress> PressedThisFrame => _pressed;

    /// <summary>Reports a key press.</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key != Key.None)
        {
            _reported.Add(new KeyPress(key, modifiers));
        }
    }

    /// <summary>True when the key was pressed this frame with exactly these modifiers.</summary>
    public bool WasPressed(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        foreach (var press in _pressed)
        {
            if (press.Is(key, modifiers))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The event phase: what was reported since the last frame becomes this frame's presses.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear();
        _pressed.AddRange(_reported);
        _reported.Clear();
    }
}
