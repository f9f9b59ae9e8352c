/*
 * Translates window library key codes through two stateless lookups, one for ordinary keys and one
 * for modifiers. A modifier key gives None from the first lookup and an unmodified key gives None
 * from the second, so a caller needing both asks both.
 */
using Raylib_cs;
using Roadblock.Engine.Input;

namespace Roadblock.Engine.Desktop;

/// <summary>The window library's key codes as the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Keypad digits and keypad Enter become the same keys as their main-keyboard twins, so the two
    /// cannot be told apart afterwards. A key not listed becomes None.
    /// </summary>
    public static Key From(KeyboardKey key) => key switch
    {
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.P => Key.P,
        KeyboardKey.Q => Key.Q,
        KeyboardKey.R => Key.R,
        KeyboardKey.M => Key.M,
        KeyboardKey.F11 => Key.F11,
        _ => Key.None,
    };

    /// <summary>The modifier a key is, if it is one.</summary>
    public static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        _ => KeyModifiers.None,
    };
}
