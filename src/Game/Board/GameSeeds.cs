namespace Roadblock.Game.Board;

/// <summary>Seeds derived from the launch seed, the same on every run and machine (unlike <see cref="HashCode"/>, which is salted per process).</summary>
public static class GameSeeds
{
    /// <summary>The opponent's seed on the level scene <paramref name="buildIndex"/>.</summary>
    public static int ForOpponent(int seed, int buildIndex) => Mix(seed, buildIndex);

    /// <summary>The built-in player's seed.</summary>
    public static int ForPlayer(int seed) => Mix(seed, -1);

    // A fixed integer mix: a small change of either input spreads over all bits.
    private static int Mix(int seed, int salt)
    {
        unchecked
        {
            var x = ((ulong)(uint)seed << 32) | (uint)salt;
            x ^= x >> 33;
            x *= 0xff51afd7ed558ccdUL;
            x ^= x >> 33;
            x *= 0xc4ceb9fe1a85ec53UL;
            x ^= x >> 33;
            return (int)(x & int.MaxValue);
        }
    }
}
