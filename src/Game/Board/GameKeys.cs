namespace Roadblock.Game.Board;

/// <summary>The game's own keys in the key-value store.</summary>
public static class GameKeys
{
    /// <summary>The level number to play (1 up).</summary>
    public const string LastLevel = "lastLevel";

    /// <summary>1 once a level has been won.</summary>
    public const string FirstLevelCompleted = "firstlevelCompleted";
}
