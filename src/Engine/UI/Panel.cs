using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>A filled rectangle; the background of a group of controls.</summary>
public sealed class Panel : UiElement
{
    /// <summary>The fill colour.</summary>
    public Color Color { get; set; } = new(20, 24, 32, 220);

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>When true a press on the panel goes on to the 3D scene (an overlay that only shows a hint).</summary>
    public bool PassesPointer { get; set; }

    /// <inheritdoc />
    public override bool BlocksPointer => !PassesPointer;

    internal override void Emit(List<UiDrawCommand> into, UiRect rect, float scale) =>
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, rect, Color, CornerRadius: CornerRadius * scale));
}
