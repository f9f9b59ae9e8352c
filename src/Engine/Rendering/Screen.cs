using Roadblock.Engine.Platform;

namespace Roadblock.Engine.Rendering;

/// <summary>
/// The window's size in pixels and the render scale. The size is the display resolution the device
/// reports; the backend keeps it up to date as the window is resized. Screen points are window pixels
/// with the origin at the top left.
/// </summary>
public sealed class Screen
{
    private readonly DeviceInfo _device;
    private float _renderScale = 1f;

    internal Screen(DeviceInfo device)
    {
        _device = device;
    }

    /// <summary>The smallest render scale; below it a scene is no longer readable.</summary>
    public const float MinimumRenderScale = 0.1f;

    /// <summary>Window width in pixels.</summary>
    public int Width => Math.Max(1, _device.DisplayWidth);

    /// <summary>Window height in pixels.</summary>
    public int Height => Math.Max(1, _device.DisplayHeight);

    /// <summary>Fraction of the window's resolution the 3D scene is rendered at before it is scaled up to the window.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinimumRenderScale, 1f);
    }

    /// <summary>Whether the window fills its monitor; the backend follows changes and reports the user's own toggles here.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Width in pixels of the image the 3D scene is rendered into.</summary>
    public int RenderWidth => Math.Max(1, (int)MathF.Round(Width * _renderScale));

    /// <summary>Height in pixels of the image the 3D scene is rendered into.</summary>
    public int RenderHeight => Math.Max(1, (int)MathF.Round(Height * _renderScale));

    /// <summary>
    /// Asks for a rendering resolution. The window keeps its size; the scene is rendered at the requested
    /// fraction of it (the smaller of the two ratios, at most the window itself) and scaled to the window.
    /// </summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        RenderScale = MathF.Min(width / (float)Width, height / (float)Height);
    }

    /// <summary>The backend reports the window's new size.</summary>
    internal void SetWindowSize(int width, int height)
    {
        _device.DisplayWidth = Math.Max(1, width);
        _device.DisplayHeight = Math.Max(1, height);
    }
}
