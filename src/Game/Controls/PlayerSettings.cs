using System.Text.Json;

namespace Roadblock.Game.Controls;

/// <summary>The player's own settings from the pause menu, kept in the data directory.</summary>
public sealed class PlayerSettings
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "player-settings.json";

    /// <summary>The fixed render scales the quality setting offers, in percent; 0 leaves it to the live tuner.</summary>
    public static readonly int[] QualityChoices = [0, 100, 75, 50];

    /// <summary>Sound volume from 0 to 1.</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>The music's share of the volume, from 0 to 1.</summary>
    public float MusicVolume { get; set; } = 0.5f;

    /// <summary>True when no sound is played.</summary>
    public bool Muted { get; set; }

    /// <summary>True when the window fills the screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>A fixed render scale in percent, or 0 for the live tuner's choice.</summary>
    public int QualityPercent { get; set; }

    /// <summary>Reads the settings; defaults when there is no data directory, no file, or it cannot be read.</summary>
    public static PlayerSettings Load(string? dataDirectory)
    {
        if (dataDirectory is null || !File.Exists(PathIn(dataDirectory)))
        {
            return new PlayerSettings();
        }

        try
        {
            var read = JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllText(PathIn(dataDirectory))) ?? new PlayerSettings();
            read.Volume = float.IsNaN(read.Volume) ? 0.8f : Math.Clamp(read.Volume, 0f, 1f);
            read.MusicVolume = float.IsNaN(read.MusicVolume) ? 0.5f : Math.Clamp(read.MusicVolume, 0f, 1f);
            read.QualityPercent = Array.IndexOf(QualityChoices, read.QualityPercent) >= 0 ? read.QualityPercent : 0;
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new PlayerSettings();
        }
    }

    /// <summary>Writes the settings; without a data directory they last only for this run.</summary>
    public void Save(string? dataDirectory)
    {
        if (dataDirectory is null)
        {
            return;
        }

        try
        {
            File.WriteAllText(PathIn(dataDirectory), JsonSerializer.Serialize(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The quality choice as shown in the menu.</summary>
    public string DescribeQuality() => QualityPercent == 0 ? "Auto" : $"{QualityPercent}%";

    private static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);
}
