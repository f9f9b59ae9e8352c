namespace Roadblock.Tracker.Games;

/// <summary>The outcome of a secret check.</summary>
internal enum AuthenticationOutcome
{
    /// <summary>The secret is the game's.</summary>
    Accepted,

    /// <summary>Unknown game or wrong secret.</summary>
    Refused,

    /// <summary>Too many slow checks are waiting; the client sends again later.</summary>
    Busy,
}
