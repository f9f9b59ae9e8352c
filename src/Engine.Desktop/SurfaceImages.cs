using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The surface textures' pixels, every pattern with its smaller versions, made once per process on a worker. The
/// window begins them before it opens, so they are ready by the time the textures are loaded.
/// </summary>
internal static class SurfaceImages
{
    /// <summary>Side of every pattern's image but the plain one, which is one colour.</summary>
    public const int Side = 256;

    // One worker: the window's opening needs the processor too, and they are done in a fraction of its time.
    private static readonly Lazy<Task<Image[]>> Making = new(() => Task.Run(() => Enum.GetValues<SurfacePattern>().Select(Make).ToArray()));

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
