/*
 * Holds the settings of a simulator run and reads them from the command line. Parse walks the
 * arguments once, copying the record for each public option, while the worker's board, style,
 * first seed and count are gathered in locals. Those locals become a WorkerShare only when
 * --worker was seen, and are dropped otherwise. WorkerProcess builds that worker command line, so
 * a change to an argument name or a check here must be matched there. A null result means the
 * arguments were not understood.
 */
using System.Globalization;

namespace Roadblock.Game.Sim;

/// <summary>The simulator's command line.</summary>
public sealed record SimOptions
{
    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: Roadblock.Game.Sim [--levels N] [--seed-from S] [--jobs J] [--per-worker K] [--drops D]
          --levels N      seeded levels per board and player style (default 100)
          --seed-from S   the first seed (default 0): levels use seeds S to S+N-1
          --jobs J        worker processes at once (default: one per processor)
          --per-worker K  levels each worker process plays (default 25)
          --drops D       instead of levels: D wall drops with the pointer within half a cell of a lit spot,
                          counting those that land on the lit spot nearest the pointer
        Plays every board with the built-in player, a person-like player (walls every other turn, never
        restarts) and a random player (taps and drags at random, at any time) on a simulated clock, and prints
        per board: wins, losses, median turns and simulated seconds, soft-locks (no end within 200 turns or 10
        simulated minutes), opponent moves that end on ground, figures at rest off their cell, figures at rest
        on one cell, road blocks counting a piece still in hand, pieces placed outside the player's turn or after
        the end, and the wall time per level beside the real-time length of a level; then how the levels ended.
        """;

    /// <summary>Levels per board and style.</summary>
    public int Levels { get; init; } = 100;

    /// <summary>Worker processes at once.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    /// <summary>The first seed.</summary>
    public int SeedFrom { get; init; }

    /// <summary>Wall drops to measure instead of levels; 0 plays levels.</summary>
    public int Drops { get; init; }

    /// <summary>Levels per worker process.</summary>
    public int LevelsPerWorker { get; init; } = 25;

    /// <summary>Set for <c>--help</c>.</summary>
    public bool Help { get; init; }

    /// <summary>The share to play when run as a worker.</summary>
    public WorkerShare? Worker { get; init; }

    /// <summary>Reads the arguments; null when they are not understood.</summary>
    public static SimOptions? Parse(string[] args)
    {
        var options = new SimOptions();
        int board = 0, from = 0, count = 0;
        string? style = null;
        var worker = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                // Ends the scan at once, so what follows --help is not checked; a mistake before
                // it still gives null.
                return options with { Help = true };
            }

            if (name == "--worker")
            {
                // Takes no value, so it must be handled before the next argument is read as one.
                worker = true;
                continue;
            }

            if (i + 1 >= args.Length)
            {
                return null;
            }

            // Moves the index onto the value, so the loop's own step goes on to the next name.
            var value = args[++i];
            if (name == "--style")
            {
                style = value;
                continue;
            }

            // NumberStyles.None accepts digits only, so a sign, a space or a number too large for
            // an int fails. Zero passes only for the two first-seed options: --seed-from 0 is
            // fine, --levels 0 gives null.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || (number <= 0 && name is not ("--from" or "--seed-from")))
            {
                return null;
            }

            switch (name)
            {
                case "--levels": options = options with { Levels = number }; break;
                case "--seed-from": options = options with { SeedFrom = number }; break;
                case "--drops": options = options with { Drops = number }; break;
                case "--jobs": options = options with { Jobs = number }; break;
                case "--per-worker": options = options with { LevelsPerWorker = number }; break;
                case "--board": board = number; break;
                case "--from": from = number; break;
                case "--count": count = number; break;
                default: return null;
            }
        }

        if (!worker)
        {
            return options;
        }

        // The style must match a name exactly, case included. A missing --board or --count leaves
        // 0 and fails here, while a missing --from means seed 0.
        return board is >= 1 and <= 4 && style is not null && PlayerStyle.All.Any(s => s.Name == style) && count > 0
            ? options with { Worker = new WorkerShare(board, style, from, count) }
            : null;
    }
}
