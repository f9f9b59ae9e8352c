using System.Globalization;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>
/// Keeps the shadows within what the machine draws smoothly. They follow the picture's quality: soft at
/// full resolution, coarse once the quality tuner or the player's setting lowers it, off below that. In a
/// window the frame rate is watched too: when a few seconds run below <see cref="SmoothFrameRate"/>, the
/// shadows step down (high to low, low to off) for the rest of the run. Every change is logged once with
/// what caused it.
/// </summary>
internal sealed class ShadowTuner : Behaviour
{
    /// <summary>Render scale from which shadows are drawn at high quality.</summary>
    public const float HighFrom = 0.9f;

    /// <summary>Render scale from which shadows are drawn at all.</summary>
    public const float LowFrom = 0.7f;

    /// <summary>Frames a second below which the shadows step down.</summary>
    public const float SmoothFrameRate = 55f;

    /// <summary>Seconds of frames each judgement of the frame rate takes.</summary>
    public const float WatchSeconds = 3f;

    // The cap outlives the level: a machine too slow for soft shadows on one board is too slow on the next.
    private static ShadowQuality _cap = ShadowQuality.High;
    /// <summary>Seconds after a level opens before frames count: loading and the first draws are slow on any machine.</summary>
    public const float WarmUpSeconds = 1.5f;

    private float _warming = WarmUpSeconds;
    private float _watched;
    private int _frames;

    /// <summary>True when the frame rate is watched: in a real window, or when a test says so.</summary>
    internal bool WatchesFrameRate { get; set; }

    /// <summary>The shadow quality for a render scale.</summary>
    public static ShadowQuality For(float renderScale) =>
        renderScale >= HighFrom ? ShadowQuality.High : renderScale >= LowFrom ? ShadowQuality.Low : ShadowQuality.Off;

    /// <summary>The quality one step below (off stays off).</summary>
    public static ShadowQuality StepDown(ShadowQuality quality) => quality == ShadowQuality.High ? ShadowQuality.Low : ShadowQuality.Off;

    /// <summary>Forgets the frame-rate cap (tests only).</summary>
    internal static void ResetForTests() => _cap = ShadowQuality.High;

    /// <inheritdoc />
    protected override void Start()
    {
        // Only a real window's frames tell how fast the machine draws; headless frames are whatever the runner makes them.
        WatchesFrameRate = Engine.Backend is not (null or Roadblock.Engine.Platform.HeadlessBackend);
        Follow(null);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        string? why = null;
        _warming -= Engine.Time.UnscaledDeltaTime;
        if (WatchesFrameRate && _warming <= 0f && _cap != ShadowQuality.Off && Engine.Graphics.Shadows != ShadowQuality.Off)
        {
            _watched += Engine.Time.UnscaledDeltaTime;
            _frames++;
            if (_watched >= WatchSeconds)
            {
                var rate = _frames / _watched;
                (_watched, _frames) = (0f, 0);
                if (rate < SmoothFrameRate)
                {
                    why = string.Create(CultureInfo.InvariantCulture, $"{rate:0} frames a second, below {SmoothFrameRate:0}");
                    _cap = StepDown(Engine.Graphics.Shadows);
                }
            }
        }

        Follow(why);
    }

    private void Follow(string? why)
    {
        var graphics = Engine.Graphics;
        var byScale = For(Engine.Screen.RenderScale);
        var wanted = byScale < _cap ? byScale : _cap;
        if (wanted == graphics.Shadows)
        {
            return;
        }

        why ??= string.Create(CultureInfo.InvariantCulture, $"the scene is drawn at {Engine.Screen.RenderScale * 100f:0}% of the window");
        Engine.Log.Info($"Shadows {graphics.Shadows.ToString().ToLowerInvariant()} -> {wanted.ToString().ToLowerInvariant()}: {why}.");
        graphics.Shadows = wanted;
    }
}
