/*
 * Carries one level's figures between processes as a line of text: ToLine writes thirteen fields
 * parted by spaces and Parse reads them back by position. The constructor, ToLine and Parse must
 * therefore change together. Style and Reason are written unescaped and must hold no space, since
 * one more space gives fourteen fields and Parse returns null.
 */
using System.Globalization;

namespace Roadblock.Game.Sim;

/// <summary>How one simulated level went.</summary>
public sealed record LevelResult(
    int Board,
    string Style,
    int Seed,
    LevelOutcome Outcome,
    int Turns,
    double SimulatedSeconds,
    int OpponentOnGround,
    int OffCell,
    double WallSeconds,
    string Reason,
    int SharedCells,
    int HeldCounted,
    int LatePlacements)
{
    /// <summary>One line of the workers' output.</summary>
    public string ToLine() => string.Join(
        ' ',
        Board,
        Style,
        Seed,
        Outcome,
        Turns,
        SimulatedSeconds.ToString("R", CultureInfo.InvariantCulture),
        OpponentOnGround,
        OffCell,
        WallSeconds.ToString("R", CultureInfo.InvariantCulture),
        Reason,
        SharedCells,
        HeldCounted,
        LatePlacements);

    /// <summary>Reads a line written by <see cref="ToLine"/>; null for any other line.</summary>
    public static LevelResult? Parse(string line)
    {
        var f = line.Split(' ');
        // The field count is tested first, which keeps every index below in range.
        if (f.Length != 13 || !int.TryParse(f[0], CultureInfo.InvariantCulture, out var board) || !Enum.TryParse<LevelOutcome>(f[3], out var outcome))
        {
            return null;
        }

        // Several neighbouring fields are ints, so a swapped index would still compile and mix up
        // the counts. From here on a malformed number throws instead of giving null.
        return new LevelResult(
            board,
            f[1],
            int.Parse(f[2], CultureInfo.InvariantCulture),
            outcome,
            int.Parse(f[4], CultureInfo.InvariantCulture),
            double.Parse(f[5], CultureInfo.InvariantCulture),
            int.Parse(f[6], CultureInfo.InvariantCulture),
            int.Parse(f[7], CultureInfo.InvariantCulture),
            double.Parse(f[8], CultureInfo.InvariantCulture),
            f[9],
            int.Parse(f[10], CultureInfo.InvariantCulture),
            int.Parse(f[11], CultureInfo.InvariantCulture),
            int.Parse(f[12], CultureInfo.InvariantCulture));
    }
}
