/*
 * Turns the finished levels into a Markdown table and a short list of how they ended. Print groups
 * the results by style and board, has Row turn each non-empty group into text cells, and hands the
 * rows, header first, to PrintTable, which needs them all before it can set the column widths.
 * Numbers are formatted with the invariant culture, so the output does not change with the
 * machine's locale.
 */
using System.Globalization;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Sim;

/// <summary>The simulator's table: one row per board and player style.</summary>
public static class SimTable
{
    /// <summary>
    /// Row must give its cells in this order and number, since PrintTable pairs them by index
    /// alone.
    /// </summary>
    private static readonly string[] Header =
    [
        "board", "player", "levels", "wins", "losses", "restarts", "win %", "median turns", "median sim s", "max sim s",
        "soft-locks", "opp on ground", "off-cell", "shared cell", "held counted", "late placed", "wall ms/level", "real-time s/level", "speed-up",
    ];

    /// <summary>Writes the table, boards in order, the built-in player first.</summary>
    public static void Print(IReadOnlyList<LevelResult> results, TextWriter output)
    {
        var rows = new List<string[]> { Header };
        foreach (var style in PlayerStyle.All)
        {
            for (var board = 1; board <= 4; board++)
            {
                var levels = results.Where(r => r.Board == board && r.Style == style.Name).ToList();
                // Row depends on this check, as its averages, maximum and medians fail on an empty
                // list.
                if (levels.Count > 0)
                {
                    rows.Add(Row(board, style.Name, levels));
                }
            }
        }

        PrintTable(rows, output);
        output.WriteLine();
        output.WriteLine("How the levels ended, per player style:");
        foreach (var style in PlayerStyle.All)
        {
            var levels = results.Where(r => r.Style == style.Name).ToList();
            if (levels.Count > 0)
            {
                // The most frequent reason comes first; reasons with equal counts keep the order
                // in which they first appear in the results.
                var reasons = levels.GroupBy(r => r.Reason).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}");
                output.WriteLine($"  {style.Name}: {string.Join(", ", reasons)}");
            }
        }
    }

    private static void PrintTable(List<string[]> rows, TextWriter output)
    {
        var widths = Enumerable.Range(0, Header.Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var row in rows)
        {
            output.WriteLine("| " + string.Join(" | ", row.Select((cell, c) => c < 2 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))) + " |");
            // Compares the instance, not the text, so the rule is drawn once, under the header.
            // Its dashes cover the cell and the space on each side, with a colon in the last place
            // of right-aligned columns: width 6 gives 7 dashes and a colon.
            if (ReferenceEquals(row, Header))
            {
                output.WriteLine("|" + string.Join("|", widths.Select((w, c) => c < 2 ? new string('-', w + 2) : new string('-', w + 1) + ":")) + "|");
            }
        }
    }

    private static string[] Row(int board, string style, List<LevelResult> levels)
    {
        var wins = levels.Count(r => r.Outcome == LevelOutcome.Won);
        // The speed-up divides mean simulated time by mean wall time: 120 simulated seconds in 400
        // ms give 300x.
        var wallMs = levels.Average(r => r.WallSeconds) * 1000;
        var realTime = levels.Average(r => r.SimulatedSeconds);
        return
        [
            $"{board} {BoardLayouts.ForScene(board).Name}",
            style,
            Text(levels.Count),
            Text(wins),
            Text(levels.Count(r => r.Outcome == LevelOutcome.Lost)),
            Text(levels.Count(r => r.Outcome == LevelOutcome.Restarted)),
            Text(100.0 * wins / levels.Count, "F1"),
            Text(Median(levels.Select(r => (double)r.Turns)), "F0"),
            Text(Median(levels.Select(r => r.SimulatedSeconds)), "F1"),
            Text(levels.Max(r => r.SimulatedSeconds), "F1"),
            Text(levels.Count(r => r.Outcome == LevelOutcome.SoftLock)),
            Text(levels.Sum(r => r.OpponentOnGround)),
            Text(levels.Sum(r => r.OffCell)),
            Text(levels.Sum(r => r.SharedCells)),
            Text(levels.Sum(r => r.HeldCounted)),
            Text(levels.Sum(r => r.LatePlacements)),
            Text(wallMs, "F1"),
            Text(realTime, "F1"),
            Text(realTime * 1000 / wallMs, "F0") + "x",
        ];
    }

    private static double Median(IEnumerable<double> values)
    {
        // Needs at least one value. An even count averages the two middle ones: 9, 3, 6, 4 sorts
        // to 3, 4, 6, 9 and gives 5.
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
