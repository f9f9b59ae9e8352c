namespace Roadblock.Game.Sim;

/// <summary>How a simulated level ended.</summary>
public enum LevelOutcome
{
    /// <summary>The player won.</summary>
    Won,

    /// <summary>The player lost.</summary>
    Lost,

    /// <summary>The player pressed Restart.</summary>
    Restarted,

    /// <summary>No end within the turn or time limit.</summary>
    SoftLock,
}
