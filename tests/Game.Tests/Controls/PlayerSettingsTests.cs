/*
 * Round-trips player settings through a real file in a temporary folder, then loads bad content
 * written there by hand. xUnit builds a new instance for each case, so no case sees another's
 * file, and Dispose removes the folder.
 */
using Roadblock.Game.Controls;

namespace Roadblock.Game.Tests.Controls;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-player-settings").FullName;

    [Fact]
    public void Settings_saved_in_the_data_directory_are_read_back()
    {
        new PlayerSettings { Volume = 0.3f, Muted = true, Fullscreen = true, QualityPercent = 75 }.Save(_folder);

        var read = PlayerSettings.Load(_folder);

        Assert.Equal((0.3f, true, true, 75), (read.Volume, read.Muted, read.Fullscreen, read.QualityPercent));
    }

    [Theory]
    [InlineData("not json", 0.8f, 0)]
    [InlineData("""{"Volume": 7, "QualityPercent": 33}""", 1f, 0)]
    [InlineData("""{"Volume": 0.5, "QualityPercent": 50}""", 0.5f, 50)]
    public void An_unreadable_or_out_of_range_file_gives_sensible_values(string text, float volume, int quality)
    {
        // Volume 7 comes back as 1, but quality 33 comes back as 0; text that cannot be parsed
        // gives 0.8 and 0.
        File.WriteAllText(Path.Combine(_folder, PlayerSettings.FileName), text);

        var read = PlayerSettings.Load(_folder);

        Assert.Equal((volume, quality), (read.Volume, read.QualityPercent));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
