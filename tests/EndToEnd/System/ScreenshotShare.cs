using Roadblock.Engine.Desktop;
using Roadblock.Engine.Rendering;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>Pixel counts over a screenshot for the window tests.</summary>
internal static class ScreenshotShare
{
    /// <summary>The share of pixels in a rectangle (right and bottom exclusive) that match.</summary>
    public static double Of(ScreenshotImage shot, int left, int right, int top, int bottom, Func<Color, bool> match)
    {
        long hits = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                hits += match(shot[x, y]) ? 1 : 0;
            }
        }

        return hits / (double)((right - left) * (bottom - top));
    }
}
