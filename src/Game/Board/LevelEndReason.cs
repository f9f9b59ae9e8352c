namespace Roadblock.Game.Board;

/// <summary>Why a level ended.</summary>
public enum LevelEndReason
{
    /// <summary>The level has not ended.</summary>
    None,

    /// <summary>Won: the player reached the flags.</summary>
    ReachedFlags,

    /// <summary>Won: all three of the opponent's roads are closed.</summary>
    OpponentWalledIn,

    /// <summary>Lost: all three of the player's roads are closed.</summary>
    WalledIn,

    /// <summary>Lost: the opponent reached the flags.</summary>
    OpponentReachedFlags,

    /// <summary>Lost: neither figure has a way left to the flags.</summary>
    NobodyCanArrive,

    /// <summary>Lost: the same position came round again with nothing left that could change it.</summary>
    RepeatedPosition,

    /// <summary>Lost: the player started the level again before it ended.</summary>
    GaveUp,
}
