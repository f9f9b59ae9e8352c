namespace Roadblock.Tracker.Games;

/// <summary>A registered game as the registry file holds it: its secret, its session timeout, and the configuration
/// the file describes, which seeds the database's versions.</summary>
internal sealed class GameDefinition
{
    private GameDefinition(int gameId, SecretHash secret, GameConfig fileConfig, ServedConfig fromFile,
        int sessionTimeoutSeconds)
    {
        GameId = gameId;
        Secret = secret;
        FileConfig = fileConfig;
        FromFile = fromFile;
        SessionTimeoutSeconds = sessionTimeoutSeconds;
    }

    /// <summary>The session timeout when the registry gives none.</summary>
    public const int DefaultSessionTimeoutSeconds = 300;

    public int GameId { get; }

    public SecretHash Secret { get; }

    /// <summary>The configuration the registry entry describes.</summary>
    public GameConfig FileConfig { get; }

    /// <summary>What the registry entry answers, until the database holds a published version of the game.</summary>
    public ServedConfig FromFile { get; }

    /// <summary>The longest pause between two report entries that still belong to one session.</summary>
    public int SessionTimeoutSeconds { get; }

    /// <summary>The keyed hash (<see cref="SecretTag"/>) of the game's secret, from the registry or from the slow check that
    /// passed; while known, every request is checked against it without PBKDF2.</summary>
    public byte[]? VerifiedTag { get; set; }

    /// <summary>Checks a registry entry and builds the definition; throws FormatException on a bad entry.</summary>
    public static GameDefinition From(RegistryEntry entry)
    {
        if (entry.GameId <= 0)
        {
            throw new FormatException("gameId must be positive");
        }

        var secret = SecretHash.Parse(entry.SecretHash ?? "");
        var config = GameConfig.FromEntry(entry);
        var fromFile = ServedConfig.Build(entry.GameId, 0, config);
        if (entry.SessionTimeoutSeconds < 0)
        {
            throw new FormatException("game " + entry.GameId + ": sessionTimeoutSeconds must not be negative");
        }

        return new GameDefinition(entry.GameId, secret, config, fromFile,
            entry.SessionTimeoutSeconds == 0 ? DefaultSessionTimeoutSeconds : entry.SessionTimeoutSeconds);
    }
}
