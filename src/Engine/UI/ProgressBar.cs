using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>A bar filled from the left by <see cref="Value"/>, from 0 (empty) to 1 (full).</summary>
public sealed class ProgressBar : UiElement
{
    private float _value;

    /// <summary>The filled fraction, kept between 0 and 1.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The colour of the empty part.</summary>
    public Color BackgroundColor { get; set; } = new(255, 255, 255, 60);

    /// <summary>The colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(250, 200, 60);

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 10f;

    internal override void Emit(List<UiDrawCommand> into, UiRect rect, float scale)
    {
        var radius = CornerRadius * scale;
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, rect, BackgroundColor, CornerRadius: radius));
        if (_value > 0f)
        {
            var fill = rect with { Width = rect.Width * _value };
            into.Add(new UiDrawCommand(UiDrawKind.Rectangle, fill, FillColor, CornerRadius: MathF.Min(radius, fill.Width * 0.5f)));
        }
    }
}
