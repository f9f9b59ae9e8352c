using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The surface textures' pixels, every pattern with its smaller versions, made once per process on workers. The
/// window begins them before it opens, so they are ready by the time the textures are loaded.
/// </summary>
internal static class SurfaceImages
{
    /// <summary>Side of every pattern's image but the plain one, which is one colour.</summary>
    public const int Side = 256;

    private static readonly Lazy<Task<Image[]>> Making = new(() => Task.WhenAll(
        Enum.GetValues<SurfacePattern>().Select(pattern => Task.Run(() => Make(pattern)))));

    /// <summary>Begins making the images, if not yet begun.</summary>
    public static void Begin() => _ = Making.Value;

    /// <summary>The images, indexed by pattern; waits for them if need be.</summary>
    public static Image[] Get() => Making.Value.GetAwaiter().GetResult();

    private static Image Make(SurfacePattern pattern)
    {
        var side = pattern == SurfacePattern.Plain ? 8 : Side;
        var (pixels, levels) = MipChain.Build(SurfaceTextures.Generate(pattern, side), side);
        return new Image(side, levels, pixels);
    }

    /// <summary>One pattern's image, <paramref name="Levels"/> versions of it one after another from <paramref name="Side"/> pixels square down.</summary>
    public sealed record Image(int Side, int Levels, byte[] Pixels);
}
