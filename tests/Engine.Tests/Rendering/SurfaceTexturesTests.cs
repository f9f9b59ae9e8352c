/*
 * Checks generated surface images by their raw bytes, four per pixel. Patterns other than Plain
 * are generated twice at 64 x 64 and compared, then the path splits: Checker is held to two greys
 * that alternate at the wrap, the others to a minimum of grey levels and a seam not much rougher
 * than the inside. Plain, the differences between patterns and the refused sizes are checked
 * separately.
 */
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Tests.Rendering;

public sealed class SurfaceTexturesTests
{
    /// <summary>
    /// Reading the enum brings a new pattern under test by itself; Plain is left out because one
    /// flat level cannot reach the 8 asked for below.
    /// </summary>
    public static TheoryData<SurfacePattern> Patterned => new(Enum.GetValues<SurfacePattern>().Where(p => p != SurfacePattern.Plain));

    [Theory]
    [MemberData(nameof(Patterned))]
    public void Each_pattern_is_a_repeatable_varied_grey_image_that_tiles(SurfacePattern pattern)
    {
        const int size = 64;
        var image = SurfaceTextures.Generate(pattern, size);
        Assert.Equal(size * size * 4, image.Length);
        Assert.Equal(image, SurfaceTextures.Generate(pattern, size));

        var levels = new HashSet<byte>();
        for (var i = 0; i < image.Length; i += 4)
        {
            Assert.Equal(image[i], image[i + 1]);
            Assert.Equal(image[i], image[i + 2]);
            Assert.Equal(255, image[i + 3]);
            levels.Add(image[i]);
        }


        if (pattern == SurfacePattern.Checker)
        {
            // Squares fall on the wrap: the last column's square and the first one's alternate.
            Assert.All(Enumerable.Range(0, size), y => Assert.NotEqual(Grey(image, size, size - 1, y), Grey(image, size, 0, y)));
            Assert.Equal(2, levels.Count);
            return;
        }

        Assert.True(levels.Count >= 8, $"{pattern} has only {levels.Count} grey levels");

        // Across the wrap the image changes no more than it does between neighbours inside it.
        double inside = 0;
        double across = 0;
        for (var y = 0; y < size; y++)
        {
            inside += Math.Abs(Grey(image, size, size / 2, y) - Grey(image, size, (size / 2) + 1, y));
            across += Math.Abs(Grey(image, size, size - 1, y) - Grey(image, size, 0, y));
        }

        // Allows 2.5 times the inside change plus 6 levels per row: with 4 per row inside, the
        // seam may change by up to 16.
        Assert.True(across <= (inside * 2.5) + (size * 6), $"{pattern}: seam {across / size:0.0} vs inside {inside / size:0.0} per row");
    }

    [Fact]
    public void Plain_is_white_and_the_patterns_differ_from_each_other()
    {
        Assert.All(SurfaceTextures.Generate(SurfacePattern.Plain, 8), b => Assert.Equal(255, b));
        // Hex strings let Distinct compare contents; byte arrays would be compared by reference
        // and look different even when equal.
        var images = Enum.GetValues<SurfacePattern>().Select(p => Convert.ToHexString(SurfaceTextures.Generate(p, 32))).ToList();
        Assert.Equal(images.Count, images.Distinct().Count());
    }

    /// <summary>
    /// 0 and 4 fall below the lower bound; 100 is large enough but not a power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(100)]
    public void A_size_that_is_not_a_power_of_two_from_8_is_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceTextures.Generate(SurfacePattern.Grass, size));
    }

    /// <summary>
    /// For size 64, pixel (63, 1) starts at byte (64 + 63) * 4 = 508.
    /// </summary>
    private static int Grey(byte[] image, int size, int x, int y) => image[((y * size) + x) * 4];
}
