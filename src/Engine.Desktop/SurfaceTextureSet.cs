using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>The surface textures on the GPU, one per pattern, generated once when the window opens.</summary>
internal sealed unsafe class SurfaceTextureSet : IDisposable
{
    private const int Size = 256;
    private readonly Texture2D[] _textures;

    public SurfaceTextureSet()
    {
        var patterns = Enum.GetValues<SurfacePattern>();
        _textures = new Texture2D[patterns.Length];
        foreach (var pattern in patterns)
        {
            var pixels = SurfaceTextures.Generate(pattern, pattern == SurfacePattern.Plain ? 8 : Size);
            var side = (int)Math.Sqrt(pixels.Length / 4);
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = LoadTextureFromImage(image);
                GenTextureMipmaps(ref texture);
                SetTextureFilter(texture, TextureFilter.Trilinear);
                SetTextureWrap(texture, TextureWrap.Repeat);
                _textures[(int)pattern] = texture;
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
