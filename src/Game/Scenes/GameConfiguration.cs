namespace Roadblock.Game.Scenes;

/// <summary>What the scenes need from the launch: the tracker and game identity for the GM client, and the opponent's seed.</summary>
public sealed record GameConfiguration
{
    /// <summary>The tracker's base address, for example http://127.0.0.1:5000/api.</summary>
    public string TrackerUrl { get; init; } = string.Empty;

    /// <summary>The game's id at the tracker.</summary>
    public int GameId { get; init; }

    /// <summary>The game's secret key (never logged).</summary>
    public string SecretKey { get; init; } = string.Empty;

    /// <summary>Seed of the opponent's coin tosses; null draws a fresh one per level.</summary>
    public int? Seed { get; init; }
}
