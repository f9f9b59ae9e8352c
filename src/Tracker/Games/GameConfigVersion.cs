namespace Roadblock.Tracker.Games;

/// <summary>One published version of a game's configuration: the whole document, who made it, when, and what it changed.</summary>
public sealed record GameConfigVersion(int GameId, long Version, GameConfig Config, string Author, string Note,
    IReadOnlyList<ConfigChange> Changes, DateTimeOffset CreatedAt);
