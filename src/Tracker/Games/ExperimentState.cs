namespace Roadblock.Tracker.Games;

/// <summary>Where an A/B test stands: only a running test places players in its groups.</summary>
public enum ExperimentState
{
    /// <summary>Made, not started yet.</summary>
    Draft,

    /// <summary>Players are placed in its groups and get their group's settings.</summary>
    Running,

    /// <summary>Everyone gets the game's settings; players keep their stored group for when it runs again.</summary>
    Paused,

    /// <summary>Over: the chosen group's settings became the game's.</summary>
    Stopped,
}
