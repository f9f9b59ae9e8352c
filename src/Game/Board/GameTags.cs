namespace Roadblock.Game.Board;

/// <summary>Object tags the game's rules look at.</summary>
public static class GameTags
{
    /// <summary>The player's figure and its markers.</summary>
    public const string Player = "Player";

    /// <summary>The opponent's figure.</summary>
    public const string Enemy = "Enemy";

    /// <summary>The finish area.</summary>
    public const string Finish = "Finish";

    /// <summary>Plain ground beside and between the roads.</summary>
    public const string Ground = "Ground";

    /// <summary>A road piece.</summary>
    public const string Road = "Road";

    /// <summary>Wall pieces of both sides.</summary>
    public const string Wall = "Wall";

    /// <summary>A wall spot across a forward road.</summary>
    public const string Rot90 = "Rot90";

    /// <summary>A wall spot across a sideways road.</summary>
    public const string Rot180 = "Rot180";
}
