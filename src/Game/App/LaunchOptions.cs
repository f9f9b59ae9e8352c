using Roadblock.Engine.Logging;

namespace Roadblock.Game.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The data directory (store, logs, settings, embedded tracker); null for the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A tracker to use instead of the embedded one.</summary>
    public string? TrackerUrl { get; init; }

    /// <summary>The game id at the tracker; null for the one in the settings file.</summary>
    public int? GameId { get; init; }

    /// <summary>A file holding the game's secret key; null for the one in the settings file.</summary>
    public string? SecretKeyFile { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Headless on a simulated clock stepped as fast as the machine allows (implies <see cref="Headless"/>).</summary>
    public bool Fast { get; init; }

    /// <summary>Levels the built-in player plays before quitting; null lets a person play.</summary>
    public int? Autoplay { get; init; }

    /// <summary>Seed of the opponent and the built-in player.</summary>
    public int? Seed { get; init; }

    /// <summary>Frames to run before closing; null runs until closed.</summary>
    public long? Frames { get; init; }

    /// <summary>PNG file for a screenshot of the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Lowest log level written.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Also show the GM client's debug lines.</summary>
    public bool Verbose { get; init; }
}
