namespace Roadblock.Engine.Rendering;

/// <summary>
/// Generates the surface textures at start-up: square, seamlessly tiling grey images (RGBA, 8 bits a
/// channel) that multiply a mesh's colour. Each covers <see cref="WorldSize"/> world units, so the same
/// pattern matches across neighbouring meshes. The same pattern and size always give the same image.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>World units one texture covers before it repeats.</summary>
    public const float WorldSize = 2f;

    /// <summary>The texture of a pattern, <paramref name="size"/> pixels square (a power of two, 8 or more).</summary>
    public static byte[] Generate(SurfacePattern pattern, int size)
    {
        if (size < 8 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The size must be a power of two, 8 or more.");
        }

        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var shade = Math.Clamp(Shade(pattern, u, v, x, y), 0f, 1f);
                var at = ((y * size) + x) * 4;
                var level = (byte)MathF.Round(shade * 255f);
                pixels[at] = level;
                pixels[at + 1] = level;
                pixels[at + 2] = level;
                pixels[at + 3] = 255;
            }
        }

        return pixels;
    }

    private static float Shade(SurfacePattern pattern, float u, float v, int x, int y) => pattern switch
    {
        SurfacePattern.Grass => 0.80f + (0.12f * Fbm(u, v, 4, 3, 11)) + (0.10f * Blades(u, v, x, y)),
        SurfacePattern.Sand => 0.86f + (0.06f * MathF.Sin(MathF.Tau * ((u * 3f) + (v * 1f) + (0.35f * Fbm(u, v, 2, 2, 21))))) + (0.06f * (Hash(x, y, 22) - 0.5f)),
        SurfacePattern.Planks => Planks(u, v),
        SurfacePattern.Ice => Ice(u, v),
        SurfacePattern.Water => 0.84f + (0.10f * MathF.Sin(MathF.Tau * ((v * 4f) + (0.6f * Fbm(u, v, 3, 2, 41))))) + (0.05f * Fbm(u, v, 8, 1, 42)),
        SurfacePattern.Stone => 0.72f + (0.22f * Fbm(u, v, 4, 4, 51)) + (0.06f * (Hash(x, y, 52) - 0.5f)),
        SurfacePattern.Checker => ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0 ? 1f : 0.12f,
        _ => 1f,
    };

    private static float Blades(float u, float v, int x, int y)
    {
        // Short streaks along v: noise stretched four times along one axis, sharpened.
        var streak = Noise(u * 32f, v * 8f, 32, 8, 12);
        var tip = Hash(x, y, 13) > 0.93f ? 0.5f : 0f;
        return (MathF.Pow(streak, 3f) * 1.6f) - 0.4f + tip;
    }

    private static float Planks(float u, float v)
    {
        // Four planks across, each with its own tint, grain running along u and a dark seam between.
        var plank = (int)(v * 4f);
        var within = (v * 4f) - plank;
        var tint = 0.86f + (0.10f * Hash(plank, 0, 31));
        var grain = 0.05f * MathF.Sin(MathF.Tau * ((within * 6f) + (2f * Fbm(u, v, 2, 3, 32 + plank))));
        var seam = within < 0.05f || within > 0.95f ? -0.35f : 0f;
        var joint = MathF.Abs(((u + (0.37f * plank)) % 1f) - 0.5f) < 0.006f ? -0.25f : 0f;
        return tint + grain + seam + joint;
    }

    private static float Ice(float u, float v)
    {
        var body = 0.93f + (0.05f * Fbm(u, v, 3, 3, 61));
        var ridge = MathF.Abs(Fbm(u, v, 3, 2, 62) - 0.5f);
        var crack = ridge < 0.015f ? -0.18f : ridge < 0.03f ? 0.05f : 0f;
        return body + crack;
    }

    /// <summary>Sum of octaves of tiling value noise, in 0..1; the first octave has <paramref name="cells"/> lattice cells across.</summary>
    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            var n = cells << o;
            sum += weight * Noise(u * n, v * n, n, n, seed + o);
            total += weight;
            weight *= 0.5f;
        }

        return sum / total;
    }

    /// <summary>Smooth value noise on a lattice that wraps every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    private static float Noise(float x, float y, int periodX, int periodY, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        float At(int cx, int cy) => Hash(Wrap(cx, periodX), Wrap(cy, periodY), seed);
        var top = At(ix, iy) + ((At(ix + 1, iy) - At(ix, iy)) * fx);
        var bottom = At(ix, iy + 1) + ((At(ix + 1, iy + 1) - At(ix, iy + 1)) * fx);
        return top + ((bottom - top) * fy);
    }

    private static int Wrap(int value, int period) => ((value % period) + period) % period;

    /// <summary>A repeatable number in 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
