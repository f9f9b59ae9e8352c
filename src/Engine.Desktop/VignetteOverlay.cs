using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>Darkens the picture's corners: one generated radial image stretched over the window, its strength in its alpha.</summary>
internal sealed class VignetteOverlay : IDisposable
{
    private const int Size = 256;
    private readonly Texture2D _texture;

    public VignetteOverlay()
    {
        // Clear in the middle, black at the corners, rising smoothly from about half way out.
        var image = GenImageColor(Size, Size, Raylib_cs.Color.Blank);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = ((x + 0.5f) / Size * 2f) - 1f;
                var v = ((y + 0.5f) / Size * 2f) - 1f;
                var r = MathF.Sqrt((u * u) + (v * v)) / MathF.Sqrt(2f);
                var t = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
                var alpha = (byte)MathF.Round(255f * t * t * (3f - (2f * t)));
                ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(0, 0, 0, (int)alpha));
            }
        }

        _texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    public void Draw(int width, int height, float strength)
    {
        if (strength <= 0f)
        {
            return;
        }

        var tint = new Raylib_cs.Color(255, 255, 255, (int)MathF.Round(255f * Math.Clamp(strength, 0f, 1f)));
        DrawTexturePro(_texture, new Rectangle(0f, 0f, Size, Size), new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, tint);
    }

    public void Dispose() => UnloadTexture(_texture);
}
