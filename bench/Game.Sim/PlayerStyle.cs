namespace Roadblock.Game.Sim;

/// <summary>How a simulated player plays: the built-in player, a person who spends walls and never restarts, or a random player.</summary>
public sealed record PlayerStyle(string Name, double WallChance, bool MayRestart, bool Random = false)
{
    /// <summary>The game's own built-in player, as <c>--autoplay</c> runs it.</summary>
    public static PlayerStyle BuiltIn { get; } = new("built-in", 0.2, MayRestart: true);

    /// <summary>A person who drops a wall every other turn while pieces last and plays every level to its end.</summary>
    public static PlayerStyle PersonLike { get; } = new("person-like", 0.5, MayRestart: false);

    /// <summary>A player who taps and drags at random, at any time, also across its own roads and after the end.</summary>
    public static PlayerStyle RandomPlayer { get; } = new("random", 0, MayRestart: false, Random: true);

    /// <summary>Every style, in table order.</summary>
    public static IReadOnlyList<PlayerStyle> All { get; } = [BuiltIn, PersonLike, RandomPlayer];

    /// <summary>The style of a name.</summary>
    public static PlayerStyle Named(string name) => All.Single(s => s.Name == name);
}
