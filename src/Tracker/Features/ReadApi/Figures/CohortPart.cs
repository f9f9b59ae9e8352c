namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One install day's players and what they did before <see cref="ClosedEnd"/>, per A/B group (players
/// without a test form their own group): actives per day after install, play time summed up to every later day, and
/// their payments. The days from the first open day on are added at read time from <see cref="CohortOpenRows"/>.</summary>
internal sealed class CohortPart
{
    /// <summary>The days after install whose actives are counted (0 to 30).</summary>
    public const int Offsets = 31;

    public CohortPart(long day, long closedEnd, IReadOnlyList<(long? Test, long? Group)> groups,
        Dictionary<long, int> groupOf)
    {
        Day = day;
        ClosedEnd = closedEnd;
        Groups = groups;
        GroupOf = groupOf;
        Players = new long[groups.Count];
        Active = new long[groups.Count][];
        SecondsSum = new long[groups.Count][];
        SecondsSquares = new double[groups.Count][];
        ReachedLevel5 = new long[groups.Count];
        for (var g = 0; g < groups.Count; g++)
        {
            Active[g] = new long[Offsets];
            SecondsSum[g] = new long[closedEnd - day + 1];
            SecondsSquares[g] = new double[closedEnd - day + 1];
        }

        foreach (var g in groupOf.Values)
        {
            Players[g]++;
        }
    }

    /// <summary>The install day.</summary>
    public long Day { get; }

    /// <summary>The first day not held here: the first open day, or the install day itself when it is open.</summary>
    public long ClosedEnd { get; }

    /// <summary>The (test, group) pairs, in the order of the arrays below.</summary>
    public IReadOnlyList<(long? Test, long? Group)> Groups { get; }

    /// <summary>Each player's index in <see cref="Groups"/>.</summary>
    public Dictionary<long, int> GroupOf { get; }

    /// <summary>Players per group.</summary>
    public long[] Players { get; }

    /// <summary>Per group, players active on the install day + n, counted before <see cref="ClosedEnd"/>.</summary>
    public long[][] Active { get; }

    /// <summary>Per group and k, the play seconds of the days before install day + k (and before
    /// <see cref="ClosedEnd"/>), summed over the players.</summary>
    public long[][] SecondsSum { get; }

    /// <summary>As <see cref="SecondsSum"/>, with each player's total squared (floating point, as the statistics use
    /// it: whole and exact while the sums stay below 2^53).</summary>
    public double[][] SecondsSquares { get; }

    /// <summary>Each player's play seconds before <see cref="ClosedEnd"/> (players without any are left out).</summary>
    public Dictionary<long, long> ClosedSeconds { get; } = [];

    /// <summary>Payments received before <see cref="ClosedEnd"/>, with their player and day.</summary>
    public List<CohortPayment> Payments { get; } = [];

    /// <summary>Per group, players who reached level 5, among the first <see cref="ReachedSeen"/> of the game's
    /// reached list.</summary>
    public long[] ReachedLevel5 { get; }

    /// <summary>How much of the game's reached list <see cref="ReachedLevel5"/> has counted.</summary>
    public int ReachedSeen { get; set; }

    /// <summary>The mark the part was computed under: the figure mark while its install day is open, the player mark
    /// once it is closed.</summary>
    public object? Mark { get; init; }

    /// <summary>When a closed part is read again, in Unix milliseconds.</summary>
    public long Expires { get; init; }

    /// <summary>Adds a day's row of the daily table of one of the part's players.</summary>
    public void AddActive(int group, long day)
    {
        var n = day - Day;
        if (n is >= 0 and < Offsets)
        {
            Active[group][n]++;
        }
    }

    /// <summary>Turns each player's rows (player, day, seconds), sorted by player then day, into the sums by end
    /// day: a player's total steps up the day after each of their rows.</summary>
    public void AddSeconds(List<(long Player, long Day, long Seconds)> sorted)
    {
        var length = ClosedEnd - Day + 1;
        var sum = Groups.Select(_ => new long[length]).ToArray();
        var squares = Groups.Select(_ => new double[length]).ToArray();
        for (var i = 0; i < sorted.Count;)
        {
            var player = sorted[i].Player;
            var g = GroupOf[player];
            long total = 0;
            for (; i < sorted.Count && sorted[i].Player == player; i++)
            {
                var (_, day, seconds) = sorted[i];
                var k = day - Day + 1;
                sum[g][k] += seconds;
                squares[g][k] += (double)(total + seconds) * (total + seconds) - (double)total * total;
                total += seconds;
            }

            ClosedSeconds[player] = total;
        }

        for (var g = 0; g < Groups.Count; g++)
        {
            for (var k = 1; k < length; k++)
            {
                sum[g][k] += sum[g][k - 1];
                squares[g][k] += squares[g][k - 1];
            }

            SecondsSum[g] = sum[g];
            SecondsSquares[g] = squares[g];
        }
    }
}
