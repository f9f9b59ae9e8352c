using System.Text.Json.Nodes;

namespace Roadblock.Tracker.Games;

/// <summary>What it takes to register a game: its id, its secret key (only its hash is kept) and its settings.</summary>
public sealed class GameRegistration
{
    /// <summary>PBKDF2 iterations used when none are given.</summary>
    public const int DefaultHashIterations = 600_000;

    /// <summary>The game id the client sends as "gameId" (positive).</summary>
    public int GameId { get; set; }

    /// <summary>The secret key the client sends as "secretKey"; hashed on registration, never stored.</summary>
    public string Secret { get; set; } = "";

    /// <summary>Lowest supported client version; 0 leaves the game settings' own value.</summary>
    public float MinClientVersion { get; set; }

    /// <summary>The game settings record answered at initialization.</summary>
    public GameSettingsRecord GameSettings { get; set; } = new();

    /// <summary>The remote settings object answered at initialization.</summary>
    public JsonObject RemoteSettings { get; set; } = [];

    /// <summary>The A/B test, if the game runs one.</summary>
    public AbTestDefinition? AbTest { get; set; }

    /// <summary>Whether initialization answers the quality setting most reported for the device model.</summary>
    public bool QualityFromReports { get; set; }

    /// <summary>The longest pause, in seconds, between two report entries of one session (5 minutes when 0).</summary>
    public int SessionTimeoutSeconds { get; set; }

    /// <summary>PBKDF2 iterations for the secret's hash.</summary>
    public int HashIterations { get; set; } = DefaultHashIterations;
}
