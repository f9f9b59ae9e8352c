namespace Roadblock.Engine.Input;

/// <summary>One key press with the modifiers held at the time.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers)
{
    /// <summary>True when this is the key with exactly these modifiers.</summary>
    public bool Is(Key key, KeyModifiers modifiers = KeyModifiers.None) => Key == key && Modifiers == modifiers;
}
