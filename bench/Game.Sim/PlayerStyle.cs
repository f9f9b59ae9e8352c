namespace Roadblock.Game.Sim;

/// <summary>How a simulated player plays: the built-in player, or a person who spends walls and never restarts.</summary>
public sealed record PlayerStyle(string Name, double WallChance, bool MayRestart)
{
    /// <summary>The game's own built-in player, as <c>--autoplay</c> runs it.</summary>
    public static PlayerStyle BuiltIn { get; } = new("built-in", 0.2, MayRestart: true);

    /// <summary>A person who drops a wall every other turn while pieces last and plays every level to its end.</summary>
    public static PlayerStyle PersonLike { get; } = new("person-like", 0.5, MayRestart: false);

    /// <summary>Both styles, in table order.</summary>
    public static IReadOnlyList<PlayerStyle> All { get; } = [BuiltIn, PersonLike];

    /// <summary>The style of a name.</summary>
    public static PlayerStyle Named(string name) => All.Single(s => s.Name == name);
}
