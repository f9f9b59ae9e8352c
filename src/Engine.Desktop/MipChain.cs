namespace Roadblock.Engine.Desktop;

/// <summary>
/// The smaller versions of a square RGBA image (8 bits a channel), each half the last, down to one pixel, made on
/// the CPU: the software drivers of virtual screens make them far slower on the GPU, and here they can be made on a
/// worker while the window opens.
/// </summary>
internal static class MipChain
{
    /// <summary>The image followed by its halvings (each pixel the rounded mean of the four below it), and how many images that is.</summary>
    public static (byte[] Pixels, int Levels) Build(byte[] rgba, int side)
    {
        if (side < 1 || (side & (side - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(side), side, "The side must be a power of two.");
        }

        if (rgba.Length != side * side * 4)
        {
            throw new ArgumentException($"A {side}x{side} RGBA image has {side * side * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        var levels = 1 + System.Numerics.BitOperations.Log2((uint)side);
        var total = 0;
        for (var s = side; s >= 1; s /= 2)
        {
            total += s * s * 4;
        }

        var pixels = new byte[total];
        rgba.CopyTo(pixels, 0);
        var from = 0;
        var to = rgba.Length;
        for (var s = side; s > 1; s /= 2)
        {
            Halve(pixels.AsSpan(from, s * s * 4), s, pixels.AsSpan(to, s * s));
            from = to;
            to += s * s;
        }

        return (pixels, levels);
    }

    private static void Halve(ReadOnlySpan<byte> source, int side, Span<byte> target)
    {
        var half = side / 2;
        var row = side * 4;
        for (var y = 0; y < half; y++)
        {
            for (var x = 0; x < half; x++)
            {
                var at = (2 * y * row) + (2 * x * 4);
                var into = ((y * half) + x) * 4;
                for (var channel = 0; channel < 4; channel++)
                {
                    var sum = source[at + channel] + source[at + 4 + channel] + source[at + row + channel] + source[at + row + 4 + channel];
                    target[into + channel] = (byte)((sum + 2) / 4);
                }
            }
        }
    }
}
