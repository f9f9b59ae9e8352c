using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>One thing to draw over the scene, in screen pixels: a rectangle, a line of text or an icon.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    UiRect Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0f,
    TextAlign Align = TextAlign.Center,
    float CornerRadius = 0f,
    UiIcon Icon = UiIcon.None);
