using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>A line of text (new lines allowed); it does not catch the pointer.</summary>
public sealed class Label : UiElement
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal placement in the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <inheritdoc />
    public override bool BlocksPointer => false;

    internal override void Emit(List<UiDrawCommand> into, UiRect rect, float scale)
    {
        if (Text.Length > 0)
        {
            into.Add(new UiDrawCommand(UiDrawKind.Text, rect, Color, Text, FontSize * scale, Align));
        }
    }
}
