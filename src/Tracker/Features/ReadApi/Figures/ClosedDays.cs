using System.Collections.Concurrent;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Per-day results of the figures that read every report entry (sessions, ads), kept for days that are
/// closed: old enough that no more entries arrive for them (a client resends what it could not deliver, so an entry
/// may come a day after it was made). Kept for an hour, so a late delivery still shows before long. The most recent
/// days are kept too when the caller gives a mark of what they are computed from (a value compared by equality, such as
/// <see cref="EntryMark"/> or <see cref="FigureMark"/>), and only until the mark changes.</summary>
internal sealed class ClosedDays(TimeProvider time)
{
    /// <summary>The newest closed day is this many days before today: a day's sessions may run into the next day,
    /// whose entries may arrive the day after.</summary>
    public const int OpenDays = 3;

    /// <summary>How long a closed day's result is kept.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private const int MostKept = 20_000;

    private readonly ConcurrentDictionary<Key, (object Value, long Expires, object? Mark)> _kept = new();

    private readonly record struct Key(string Figure, int GameId, Segment Segment, int Variant, long Day);

    /// <summary>The figure's result for every day of the range: kept days as kept, the others computed by
    /// <paramref name="compute"/> over each run of consecutive missing days (which must answer every day it is asked
    /// for, also empty ones). With <paramref name="mark"/>, taken before anything is read, the open days are kept
    /// while the mark stays the same.</summary>
    public async Task<Dictionary<long, T>> GetAsync<T>(string figure, int gameId, Segment segment, int variant,
        DayRange range, Func<DayRange, Task<Dictionary<long, T>>> compute, object? mark = null)
    {
        var now = time.GetUtcNow();
        var lastClosed = DayRange.DayOf(now) - OpenDays;
        var nowMs = now.ToUnixTimeMilliseconds();
        var days = new Dictionary<long, T>();
        var missing = new List<long>();
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            if (_kept.TryGetValue(new Key(figure, gameId, segment, variant, day), out var kept) && kept.Expires > nowMs
                && (kept.Mark is null || Equals(kept.Mark, mark)))
            {
                days[day] = (T)kept.Value;
            }
            else
            {
                missing.Add(day);
            }
        }

        foreach (var run in DayRuns.Of(missing))
        {
            var computed = await compute(run);
            if (_kept.Count > MostKept)
            {
                _kept.Clear();
            }

            foreach (var (day, value) in computed)
            {
                days[day] = value;
                if (day <= lastClosed || mark is not null)
                {
                    _kept[new Key(figure, gameId, segment, variant, day)] =
                        (value!, nowMs + (long)Lifetime.TotalMilliseconds, day <= lastClosed ? null : mark);
                }
            }
        }

        return days;
    }
}
