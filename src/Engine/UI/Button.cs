using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>A labelled button; <see cref="Clicked"/> runs when a press on it is released over it.</summary>
public sealed class Button : UiElement
{
    /// <summary>The caption.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Caption letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 34f;

    /// <summary>The button's colour at rest.</summary>
    public Color Color { get; set; } = new(46, 160, 90);

    /// <summary>The button's colour while held down.</summary>
    public Color PressedColor { get; set; } = new(30, 110, 62);

    /// <summary>The caption colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 14f;

    /// <summary>A button that is not interactable still catches the pointer but never clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that began on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Raised on the main thread, in the pointer phase, when the button is clicked.</summary>
    public event Action? Clicked;

    internal override void Emit(List<UiDrawCommand> into, UiRect rect, float scale)
    {
        var fill = IsPressed ? PressedColor : Interactable ? Color : Color.Lerp(new Color(128, 128, 128), 0.6f);
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, rect, fill, CornerRadius: CornerRadius * scale));
        if (Text.Length > 0)
        {
            into.Add(new UiDrawCommand(UiDrawKind.Text, rect, TextColor, Text, FontSize * scale));
        }
    }

    internal override void PointerPressed() => IsPressed = Interactable;

    internal override void PointerReleased(bool over)
    {
        var click = IsPressed && over && Interactable && IsShown;
        IsPressed = false;
        if (click)
        {
            Guard(static b => ((Button)b).Clicked?.Invoke());
        }
    }
}
