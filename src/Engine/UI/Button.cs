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

    /// <summary>The picture beside the caption (alone and centred when there is no caption).</summary>
    public UiIcon Icon { get; set; } = UiIcon.None;

    /// <summary>Room kept clear of the caption at each end, in reference pixels (for controls laid over the ends).</summary>
    public float Padding { get; set; }

    /// <summary>Height in reference pixels of the darker lip under the button that makes it stand up; 0 for a flat button.</summary>
    public float Depth { get; set; }

    /// <summary>A button that is not interactable still catches the pointer but never clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that began on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Raised on the main thread, in the pointer phase, when the button is clicked.</summary>
    public event Action? Clicked;

    internal override void Emit(List<UiDrawCommand> into, UiRect rect, float scale)
    {
        var fill = IsPressed ? PressedColor : Interactable ? Color : Color.Lerp(new Color(128, 128, 128), 0.6f);
        var depth = Depth * scale;
        var face = rect;
        if (depth > 0f)
        {
            // Pressed, the face sinks onto its lip.
            var sink = IsPressed ? depth : 0f;
            face = new UiRect(rect.X, rect.Y + sink, rect.Width, rect.Height - depth);
            into.Add(new UiDrawCommand(UiDrawKind.Rectangle, new UiRect(rect.X, rect.Y + depth, rect.Width, rect.Height - depth), fill.Lerp(Color.Black, 0.35f), CornerRadius: CornerRadius * scale));
        }

        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, face, fill, CornerRadius: CornerRadius * scale));
        // Padding keeps the icon and the caption clear of whatever sits over the button's ends.
        var inset = Padding * scale;
        var content = inset > 0f && face.Width > 2f * inset ? new UiRect(face.X + inset, face.Y, face.Width - (2f * inset), face.Height) : face;
        var textRect = content;
        if (Icon != UiIcon.None)
        {
            var side = MathF.Min(content.Height * 0.5f, content.Width * 0.5f);
            var pad = content.Height * 0.3f;
            var x = Text.Length > 0 ? content.X + pad : content.Center.X - (side / 2f);
            into.Add(new UiDrawCommand(UiDrawKind.Icon, new UiRect(x, content.Center.Y - (side / 2f), side, side), TextColor, Icon: Icon));
            if (Text.Length > 0)
            {
                var left = x + side + (pad * 0.5f);
                textRect = new UiRect(left, content.Y, content.Right - (pad * 0.5f) - left, content.Height);
            }
        }

        if (Text.Length > 0)
        {
            into.Add(new UiDrawCommand(UiDrawKind.Text, textRect, TextColor, Text, FontSize * scale));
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
