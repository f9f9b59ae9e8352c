namespace Roadblock.Tracker.Features.Access;

/// <summary>What became of a presented admin token.</summary>
internal enum TokenOutcome
{
    /// <summary>The token is right and the address may use it.</summary>
    Accepted,

    /// <summary>The token is wrong, and counted against the address.</summary>
    Wrong,

    /// <summary>The address has used up its wrong attempts: nothing it presents is judged until the window ends.</summary>
    Locked,
}
