/*
 * Checks how a window placement is fitted to a screen, saved and loaded again. xUnit creates a new
 * instance for each test case, so each has its own randomly named file, removed by Dispose.
 */
namespace Roadblock.Engine.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"roadblock-placement-{Guid.NewGuid():N}.json");

    /// <summary>
    /// On 1280x720 the height 648 is 90% of 720, and 540 * 648 / 960 = 364.5 becomes 364. On
    /// 400x1200 the width is the limit: 384 is 96% of 400, and the height 682.67 becomes 682.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 364, 648)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(800, 1100, 540, 960)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(400, 1200, 384, 682)]
    public void The_preferred_size_shrinks_to_the_usable_screen_keeping_its_shape(int screenWidth, int screenHeight, int width, int height)
    {
        var placement = WindowPlacement.Fit(540, 960, screenWidth, screenHeight);

        Assert.Equal((width, height), (placement.Width, placement.Height));
        Assert.True(placement.FitsOn(screenWidth, screenHeight));
        // Centred horizontally with whole-number division: (1280 - 364) / 2 = 458.
        Assert.Equal((screenWidth - width) / 2, placement.X);
    }

    [Fact]
    public void A_remembered_place_is_read_back_and_one_off_the_screen_does_not_fit()
    {
        new WindowPlacement(100, 50, 500, 900).Save(_file);

        var read = WindowPlacement.Load(_file);

        Assert.Equal(new WindowPlacement(100, 50, 500, 900), read);
        Assert.True(read!.FitsOn(1920, 1080));
        // The bottom edge is at 50 + 900 = 950, within 1080 but beyond 720.
        Assert.False(read.FitsOn(1280, 720));
    }

    [Fact]
    public void An_unreadable_file_remembers_nothing()
    {
        File.WriteAllText(_file, "{ broken");

        Assert.Null(WindowPlacement.Load(_file));
    }

    /// <summary>
    /// File.Delete does nothing when the file is missing, as after the sizing cases, which write
    /// none.
    /// </summary>
    public void Dispose() => File.Delete(_file);
}
