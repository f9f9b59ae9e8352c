using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>
/// Follows the picture's quality with the shadows: at full resolution they are soft, once the quality
/// tuner (or the player's quality setting) lowers the resolution they turn coarse and then off, and every
/// change is logged once with the scale that caused it.
/// </summary>
internal sealed class ShadowTuner : Behaviour
{
    /// <summary>Render scale from which shadows are drawn at high quality.</summary>
    public const float HighFrom = 0.9f;

    /// <summary>Render scale from which shadows are drawn at all.</summary>
    public const float LowFrom = 0.7f;

    /// <summary>The shadow quality for a render scale.</summary>
    public static ShadowQuality For(float renderScale) =>
        renderScale >= HighFrom ? ShadowQuality.High : renderScale >= LowFrom ? ShadowQuality.Low : ShadowQuality.Off;

    /// <inheritdoc />
    protected override void Start() => Follow();

    /// <inheritdoc />
    protected override void Update() => Follow();

    private void Follow()
    {
        var graphics = Engine.Graphics;
        var wanted = For(Engine.Screen.RenderScale);
        if (wanted == graphics.Shadows)
        {
            return;
        }

        Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Shadows {graphics.Shadows.ToString().ToLowerInvariant()} -> {wanted.ToString().ToLowerInvariant()}: the scene is drawn at {Engine.Screen.RenderScale * 100f:0}% of the window."));
        graphics.Shadows = wanted;
    }
}
