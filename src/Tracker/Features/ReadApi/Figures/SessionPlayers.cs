using System.Collections.Concurrent;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Counts the distinct players with a session over a range of kept day parts. The players of the range's
/// closed days are kept as one set while those days' parts stay the same; a request then looks only at the open
/// days' players, so what it reads again when new entries arrive is the open days alone.</summary>
internal sealed class SessionPlayers
{
    // Each set holds a range's players: a few ranges and segments at a time.
    private const int MostKept = 16;

    private sealed record Closed(SessionDayPart[] Parts, HashSet<long> Seen);

    private readonly ConcurrentDictionary<(int GameId, Segment Segment, int Timeout, long FromDay), Closed> _closed = new();

    /// <summary>Distinct players of the parts, which are the range's days in order; the first
    /// <paramref name="closedDays"/> of them are closed.</summary>
    public long Count(int gameId, Segment segment, int timeout, long fromDay, IReadOnlyList<SessionDayPart> parts,
        int closedDays)
    {
        var key = (gameId, segment, timeout, fromDay);
        var closedParts = parts.Take(closedDays).ToArray();
        if (!_closed.TryGetValue(key, out var closed) || !closed.Parts.SequenceEqual(closedParts, ReferenceEqualityComparer.Instance))
        {
            var seen = new HashSet<long>();
            foreach (var part in closedParts)
            {
                seen.UnionWith(part.Players);
            }

            if (_closed.Count > MostKept)
            {
                _closed.Clear();
            }

            closed = new Closed(closedParts, seen);
            _closed[key] = closed;
        }

        var open = new HashSet<long>();
        foreach (var part in parts.Skip(closedDays))
        {
            foreach (var player in part.Players)
            {
                if (!closed.Seen.Contains(player))
                {
                    open.Add(player);
                }
            }
        }

        return closed.Seen.Count + open.Count;
    }
}
