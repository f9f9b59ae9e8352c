/*
 * Checks MipChain.Build, which returns all levels in one byte array, largest first, with four
 * bytes per pixel, together with the number of levels. The tests cover the total size, the
 * averaging and rounding of each channel, and the refusal of bad input.
 */
namespace Roadblock.Engine.Desktop.Tests;

/// <summary>The smaller versions of a surface image: every level present, each pixel the mean of the four below it.</summary>
public sealed class MipChainTests
{
    /// <summary>
    /// The byte counts sum all levels: side 8 gives 4 * (64 + 16 + 4 + 1) = 340, in four levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(2, 2, 20)]
    [InlineData(8, 4, 340)]
    [InlineData(256, 9, 349_524)]
    public void Every_level_down_to_one_pixel_follows_the_image(int side, int levels, int bytes)
    {
        // The cast keeps the low eight bits, so larger images wrap: x = 40, y = 0 gives 280,
        // stored as 24.
        var image = Image(side, (x, y) => (byte)((x * 7) + (y * 3)));

        var (pixels, made) = MipChain.Build(image, side);

        Assert.Equal((levels, bytes), (made, pixels.Length));
        Assert.Equal(image, pixels[..image.Length]);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_its_four_and_channels_stay_apart()
    {
        // A 4x4 image whose 2x2 blocks differ; the alpha channel is its own pattern.
        byte[,] grey =
        {
            { 0, 10, 100, 100 },
            { 20, 30, 100, 101 },
            { 255, 255, 1, 2 },
            { 255, 254, 3, 4 },
        };
        // Each channel gets its own pattern, so a mean that mixed channels would show: the second
        // is the inverse of the first, the third is constant, and the fourth splits the image into
        // left and right halves.
        var image = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var at = ((y * 4) + x) * 4;
                image[at] = grey[y, x];
                image[at + 1] = (byte)(255 - grey[y, x]);
                image[at + 2] = 7;
                image[at + 3] = (byte)(x < 2 ? 255 : 0);
            }
        }

        var (pixels, _) = MipChain.Build(image, 4);

        // (0+10+20+30)/4 = 15; (100+100+100+101)/4 = 100.25 -> 100; (255+255+255+254)/4 = 254.75 -> 255; 10/4 = 2.5 -> 3.
        var half = pixels.AsSpan(64, 16).ToArray();
        // The full image takes 4 * 4 * 4 = 64 bytes, so the 2x2 level fills bytes 64 to 79 and the
        // single pixel starts at 80. That pixel is averaged from the rounded values here.
        Assert.Equal(new byte[] { 15, 240, 7, 255, 100, 155, 7, 0, 255, 0, 7, 255, 3, 253, 7, 0 }, half);
        // (15+100+255+3)/4 = 93.25 -> 93; (240+155+0+253)/4 = 162 -> 162; alpha (255+0+255+0)/4 = 127.5 -> 128.
        Assert.Equal(new byte[] { 93, 162, 7, 128 }, pixels.AsSpan(80, 4).ToArray());
    }

    /// <summary>
    /// The rows are a zero side, a side of 3 with the right length (3 * 3 * 4 = 36), and a side of
    /// 4 that is four bytes short of 64.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 36)]
    [InlineData(4, 60)]
    public void A_side_that_is_not_a_power_of_two_or_a_short_image_is_refused(int side, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => MipChain.Build(new byte[bytes], side));
    }

    /// <summary>
    /// Makes an opaque image, row by row, with the same value in the first three channels.
    /// </summary>
    private static byte[] Image(int side, Func<int, int, byte> grey)
    {
        var image = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var at = ((y * side) + x) * 4;
                image[at] = image[at + 1] = image[at + 2] = grey(x, y);
                image[at + 3] = 255;
            }
        }

        return image;
    }
}
