/*
 * Uploads the pixels that SurfaceImages prepares, blocking in the constructor until they are
 * finished, then serves the textures by pattern until Dispose unloads them. Array position stands
 * for the pattern's numeric value, so the SurfacePattern values must run from zero without gaps.
 */
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>The surface textures on the GPU, one per pattern with its smaller versions, loaded once the window is open.</summary>
internal sealed unsafe class SurfaceTextureSet : IDisposable
{
    private readonly Texture2D[] _textures;

    public SurfaceTextureSet()
    {
        var images = SurfaceImages.Get();
        _textures = new Texture2D[images.Length];
        for (var pattern = 0; pattern < images.Length; pattern++)
        {
            var made = images[pattern];
            // Pinning keeps the managed array from moving while LoadTextureFromImage reads it. The
            // image must not go to UnloadImage, which would free memory the garbage collector
            // owns.
            fixed (byte* data = made.Pixels)
            {
                var image = new Image { Data = data, Width = made.Side, Height = made.Side, Mipmaps = made.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = LoadTextureFromImage(image);
                SetTextureFilter(texture, TextureFilter.Trilinear);
                SetTextureWrap(texture, TextureWrap.Repeat);
                _textures[pattern] = texture;
            }
        }
    }

    /// <summary>World units one texture covers.</summary>
    public static float WorldSize => SurfaceTextures.WorldSize;

    public Texture2D this[SurfacePattern pattern] => _textures[(int)pattern];

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            UnloadTexture(texture);
        }
    }
}
