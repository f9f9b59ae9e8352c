using System.Collections.Concurrent;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Install cohorts assembled from kept parts: per install day what its players did on the closed days (kept
/// for an hour, as closed days are, and while no stored player's group or install time changes, nor for a segment
/// a device detail it filters on), plus the open days' rows of every cohort, read again only when the game's
/// figure mark moves. The parts of an open install day are kept under the mark too. So under live reports a request
/// reads the open days again, never every day of every cohort.</summary>
internal sealed class CohortTotals(SqlDialect dialect, ReachedPlayers reached, TimeProvider time)
{
    /// <summary>The step whose row counts as reaching level 5.</summary>
    public const string Level5 = "L005";

    // A part holds every day an answer may need of it: the longest range and the 30 days after its last install day.
    private const long Span = DayRange.MaxDays + CohortPart.Offsets;

    // Parts hold their players (some 50 bytes each), so a few thousand install days of a few segments at most.
    private const int MostKept = 2_000;

    private const int MostAssembled = 256;

    private const string Players = """
        SELECT p.id, p.created_at / @DayMs, p.ab_test_id, p.ab_test_group FROM players p
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs /*players p*/
        """;

    private const string Payments = """
        SELECT player_id, COALESCE(currency, ''), price_micros, received_at / @DayMs FROM payments
        WHERE game_id = @GameId AND price_micros IS NOT NULL AND received_at >= @FromMs AND received_at < @ToMs
        """;

    private const string OpenDays = """
        SELECT pd.player_id, p.created_at / @DayMs, pd.day, pd.session_seconds FROM player_days pd
        JOIN players p ON p.id = pd.player_id
        WHERE pd.game_id = @GameId AND pd.day >= @FromDay
        """;

    private const string OpenPayments = """
        SELECT pay.player_id, p.created_at / @DayMs, COALESCE(pay.currency, ''), pay.price_micros,
            pay.received_at / @DayMs
        FROM payments pay JOIN players p ON p.id = pay.player_id
        WHERE pay.game_id = @GameId AND pay.price_micros IS NOT NULL AND pay.received_at >= @FromMs
        """;

    private readonly ConcurrentDictionary<(int GameId, Segment Segment, long Day), CohortPart> _parts = new();

    private readonly ConcurrentDictionary<int, CohortOpenRows> _open = new();

    private sealed record Assembled(object[] Stamp, List<CohortGroupTotals> Totals);

    private readonly ConcurrentDictionary<(int GameId, Segment Segment, DayRange Range, bool Reached), Assembled> _assembled = new();

    /// <summary>Every (install day, group) of the range's cohorts, oldest day first; with <paramref name="withReached"/>
    /// the players who reached level 5 are counted too.</summary>
    public async Task<List<CohortGroupTotals>> GetAsync(int gameId, DayRange range, Segment segment, bool withReached,
        CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        var today = DayRange.DayOf(now);
        var openFrom = today - ClosedDays.OpenDays + 1;
        var (parts, open) = await dialect.ReadFiguresAsync(async scope =>
        {
            // The mark first: whatever changes during the reads below moves it past what is kept.
            var mark = await FigureMark.ReadAsync(scope, gameId, cancellationToken);
            var players = (await PlayerMark.ReadAsync(scope, gameId, cancellationToken)).For(segment);
            var parts = await PartsAsync(scope, gameId, range, segment, openFrom, (mark, players),
                now.ToUnixTimeMilliseconds(), cancellationToken);
            return (parts, await OpenRowsAsync(scope, gameId, openFrom, mark, cancellationToken));
        }, cancellationToken);
        var found = withReached
            ? await dialect.ReadFiguresAsync(scope => reached.GetAsync(scope, gameId, Level5, cancellationToken), cancellationToken)
            : [];
        object[] stamp = [open, found.Count, today, .. parts];
        var key = (gameId, segment, range, withReached);
        if (_assembled.TryGetValue(key, out var kept) && kept.Stamp.SequenceEqual(stamp))
        {
            return kept.Totals;
        }

        var totals = Assemble(parts, open, found, range);
        if (_assembled.Count > MostAssembled)
        {
            _assembled.Clear();
        }

        _assembled[key] = new Assembled(stamp, totals);
        return totals;
    }

    private async Task<CohortPart[]> PartsAsync(CommandScope scope, int gameId, DayRange range, Segment segment,
        long openFrom, (FigureMark Figures, PlayerMark Players) marks, long nowMs, CancellationToken cancellationToken)
    {
        var parts = new CohortPart[range.Length];
        var missing = new List<long>();
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            if (_parts.TryGetValue((gameId, segment, day), out var part) && Fresh(part, openFrom, marks, nowMs))
            {
                parts[day - range.FromDay] = part;
            }
            else
            {
                missing.Add(day);
            }
        }

        // Closed and open install days are read apart: only the closed ones read the daily table.
        foreach (var run in DayRuns.Of(missing.Where(d => d < openFrom).ToList())
            .Concat(DayRuns.Of(missing.Where(d => d >= openFrom).ToList())))
        {
            if (_parts.Count > MostKept)
            {
                _parts.Clear();
            }

            foreach (var part in await ReadPartsAsync(scope, gameId, run, segment, openFrom, marks, nowMs, cancellationToken))
            {
                parts[part.Day - range.FromDay] = part;
                _parts[(gameId, segment, part.Day)] = part;
            }
        }

        return parts;
    }

    // A closed part holds while its closed days are the same and no player's details changed, for an hour at most; an
    // open one while nothing the figures read changed.
    private static bool Fresh(CohortPart part, long openFrom, (FigureMark Figures, PlayerMark Players) marks, long nowMs) =>
        part.Day < openFrom
            ? Equals(part.Mark, marks.Players) && part.ClosedEnd == Math.Min(openFrom, part.Day + Span) && part.Expires > nowMs
            : Equals(part.Mark, marks.Figures);

    // The parts of a run of install days that are all closed or all open, every day present.
    private static async Task<List<CohortPart>> ReadPartsAsync(CommandScope scope, int gameId, DayRange run,
        Segment segment, long openFrom, (FigureMark Figures, PlayerMark Players) marks, long nowMs,
        CancellationToken cancellationToken)
    {
        var closed = run.FromDay < openFrom;
        var players = new Dictionary<long, (long Day, long? Test, long? Group)>();
        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(segment.Apply(Players),
            FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                players[reader.GetInt64(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2),
                    reader.IsDBNull(3) ? null : reader.GetInt64(3));
            }
        }

        var parts = new Dictionary<long, CohortPart>();
        var byDay = players.ToLookup(p => p.Value.Day);
        for (var day = run.FromDay; day < run.ToDay; day++)
        {
            var ofDay = byDay[day].ToList();
            var groups = ofDay.Select(p => (p.Value.Test, p.Value.Group)).Distinct()
                .OrderBy(g => g.Test.HasValue).ThenBy(g => g.Test).ThenBy(g => g.Group.HasValue).ThenBy(g => g.Group).ToList();
            var index = groups.Select((g, i) => (g, i)).ToDictionary(x => x.g, x => x.i);
            parts[day] = new CohortPart(day, closed ? Math.Min(openFrom, day + Span) : day, groups,
                ofDay.ToDictionary(p => p.Key, p => index[(p.Value.Test, p.Value.Group)]))
            {
                Mark = closed ? marks.Players : marks.Figures,
                Expires = nowMs + (long)ClosedDays.Lifetime.TotalMilliseconds,
            };
        }

        if (closed)
        {
            var end = Math.Min(openFrom, run.ToDay - 1 + Span);
            var rows = parts.Keys.ToDictionary(d => d, _ => new List<(long Player, long Day, long Seconds)>());
            await CohortDays.ReadAsync(scope, gameId, new DayRange(run.FromDay, end), (player, day, seconds) =>
            {
                if (players.TryGetValue(player, out var p) && parts[p.Day] is var part && day >= part.Day && day < part.ClosedEnd)
                {
                    part.AddActive(part.GroupOf[player], day);
                    rows[p.Day].Add((player, day, seconds));
                }
            }, cancellationToken);
            foreach (var (day, list) in rows)
            {
                list.Sort();
                parts[day].AddSeconds(list);
            }

            await using var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(Payments,
                FigureArgs.Of(gameId, new DayRange(run.FromDay, end)), cancellationToken: cancellationToken));
            while (await reader.ReadAsync(cancellationToken))
            {
                var player = reader.GetInt64(0);
                var day = reader.GetInt64(3);
                if (players.TryGetValue(player, out var p) && parts[p.Day] is var part && day < part.ClosedEnd)
                {
                    part.Payments.Add(new CohortPayment(player, day, reader.GetString(1), reader.GetInt64(2)));
                }
            }
        }

        return [.. parts.Values];
    }

    private async Task<CohortOpenRows> OpenRowsAsync(CommandScope scope, int gameId, long openFrom, FigureMark mark,
        CancellationToken cancellationToken)
    {
        if (_open.TryGetValue(gameId, out var kept) && kept.OpenFrom == openFrom && kept.Mark == mark)
        {
            return kept;
        }

        var args = FigureArgs.Of(gameId, new DayRange(openFrom, openFrom));
        var days = new List<(long Player, long CohortDay, long Day, long Seconds)>();
        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(OpenDays, args,
            cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                days.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
            }
        }

        var payments = new List<(long CohortDay, CohortPayment Payment)>();
        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(OpenPayments, args,
            cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                payments.Add((reader.GetInt64(1), new CohortPayment(reader.GetInt64(0), reader.GetInt64(4),
                    reader.GetString(2), reader.GetInt64(3))));
            }
        }

        var rows = new CohortOpenRows(openFrom, mark, days, payments);
        _open[gameId] = rows;
        return rows;
    }

    private static List<CohortGroupTotals> Assemble(CohortPart[] parts, CohortOpenRows open, IReadOnlyList<long> found,
        DayRange range)
    {
        CohortPart? PartOf(long cohortDay) =>
            cohortDay >= range.FromDay && cohortDay < range.ToDay ? parts[cohortDay - range.FromDay] : null;

        var active = parts.Select(p => p.Groups.Select(_ => new long[CohortPart.Offsets]).ToArray()).ToArray();
        var openSeconds = parts.Select(_ => new Dictionary<long, long>()).ToArray();
        foreach (var (player, cohortDay, day, seconds) in open.Days)
        {
            if (PartOf(cohortDay) is not { } part || !part.GroupOf.TryGetValue(player, out var g) || day < part.Day)
            {
                continue;
            }

            var n = day - part.Day;
            if (n < CohortPart.Offsets)
            {
                active[part.Day - range.FromDay][g][n]++;
            }

            if (day < range.ToDay)
            {
                var mine = openSeconds[part.Day - range.FromDay];
                mine[player] = mine.GetValueOrDefault(player) + seconds;
            }
        }

        var payments = parts.Select(p => new List<CohortPayment>(p.Payments)).ToArray();
        foreach (var (cohortDay, payment) in open.Payments)
        {
            if (PartOf(cohortDay) is { } part && part.GroupOf.ContainsKey(payment.Player))
            {
                payments[part.Day - range.FromDay].Add(payment);
            }
        }

        var totals = new List<CohortGroupTotals>();
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var reachedOf = ReachedOf(part, found);
            var k = Math.Max(0, Math.Min(range.ToDay, part.ClosedEnd) - part.Day);
            var seconds = part.Groups.Select((_, g) => part.SecondsSum[g][k]).ToArray();
            var squares = part.Groups.Select((_, g) => part.SecondsSquares[g][k]).ToArray();
            foreach (var (player, added) in openSeconds[i])
            {
                var g = part.GroupOf[player];
                var before = part.ClosedSeconds.GetValueOrDefault(player);
                seconds[g] += added;
                squares[g] += (double)(before + added) * (before + added) - (double)before * before;
            }

            var payers = payments[i].Where(p => p.Day >= range.FromDay && p.Day < range.ToDay)
                .GroupBy(p => (Group: part.GroupOf[p.Player], p.Currency, p.Player))
                // Summed as floating point, as the statistics use it: no number of payments overflows it.
                .Select(x => (x.Key.Group, x.Key.Currency, x.Key.Player, Micros: x.Sum(p => (double)p.Micros)))
                .OrderBy(x => x.Player).ToLookup(x => x.Group);
            for (var g = 0; g < part.Groups.Count; g++)
            {
                totals.Add(new CohortGroupTotals(part.Day, part.Groups[g].Test, part.Groups[g].Group, part.Players[g],
                    part.Active[g].Zip(active[i][g], (a, b) => a + b).ToArray(), seconds[g], squares[g],
                    payers[g].Select(x => (x.Currency, x.Micros)).ToList(), reachedOf[g]));
            }
        }

        return totals;
    }

    // The part's players among those found to have reached level 5: the part counts the newly found ones only.
    private static long[] ReachedOf(CohortPart part, IReadOnlyList<long> found)
    {
        lock (part)
        {
            for (; part.ReachedSeen < found.Count; part.ReachedSeen++)
            {
                if (part.GroupOf.TryGetValue(found[part.ReachedSeen], out var g))
                {
                    part.ReachedLevel5[g]++;
                }
            }

            return [.. part.ReachedLevel5];
        }
    }
}
