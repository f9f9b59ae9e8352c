using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Roadblock.Engine.Rendering.Color;

namespace Roadblock.Engine.Desktop;

/// <summary>The pixels of a saved screenshot, for checks by tests and tools (needs no window).</summary>
public sealed class ScreenshotImage
{
    private readonly EngineColor[] _pixels;

    private ScreenshotImage(int width, int height, EngineColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour at a pixel (origin top left).</summary>
    public EngineColor this[int x, int y] => _pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Reads a PNG file.</summary>
    public static ScreenshotImage Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("No screenshot there.", path);
        }

        var image = LoadImage(path);
        try
        {
            var pixels = new EngineColor[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = GetImageColor(image, x, y);
                    pixels[(y * image.Width) + x] = new EngineColor(c.R, c.G, c.B, c.A);
                }
            }

            return new ScreenshotImage(image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
