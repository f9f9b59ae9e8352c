namespace Roadblock.Engine.Input;

/// <summary>The keys the engine reports; a backend maps its own key codes onto these.</summary>
public enum Key
{
    /// <summary>A key the engine does not name.</summary>
    None,

    /// <summary>Left arrow.</summary>
    Left,

    /// <summary>Up arrow.</summary>
    Up,

    /// <summary>Right arrow.</summary>
    Right,

    /// <summary>Down arrow.</summary>
    Down,

    /// <summary>The digit 1 (main row or keypad).</summary>
    Digit1,

    /// <summary>The digit 2.</summary>
    Digit2,

    /// <summary>The digit 3.</summary>
    Digit3,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Enter (main or keypad).</summary>
    Enter,

    /// <summary>Space bar.</summary>
    Space,

    /// <summary>Escape.</summary>
    Escape,

    /// <summary>The letter P.</summary>
    P,

    /// <summary>The letter Q.</summary>
    Q,

    /// <summary>The letter R.</summary>
    R,

    /// <summary>The letter M.</summary>
    M,

    /// <summary>F11.</summary>
    F11,
}
