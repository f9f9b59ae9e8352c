using System.Text.Json;
using Dapper;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Reads the ad impressions the client packs into its session entries ({"impressionDataList":[{"n": network,
/// "f": format, "c": count, "r": revenue}]}), dated by the entry's key.</summary>
internal sealed class AdImpressionReader(SqlDialect dialect, ClosedDays closedDays)
{
    private const int DaysPerRead = 4;

    // Entries are dated by their key, the server's time when the client made them, so none arrives before it was made
    // (an hour allows for the client's estimate of that time); one sent again late may arrive up to a day after.
    private const string Entries = """
        SELECT player_id AS PlayerId, entry_key AS EntryKey, duration AS Duration, received_at AS ReceivedAt,
            impression_data AS ImpressionData
        FROM session_entries se
        WHERE game_id = @GameId AND received_at >= @FromMs - 3600000 AND received_at < @ToMs + @DayMs
            AND impression_data <> '{}' /*rows se*/
        """;

    /// <summary>The impressions of entries made in the range, added up per day, network and format (player 0).</summary>
    public async Task<List<AdImpression>> ReadAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        (await closedDays.GetAsync("ads", gameId, segment, 0, range, async run =>
        {
            var days = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, _ => new List<AdImpression>());
            // A few days per read: a month of a large game's entries read at once runs past a read's time limit.
            for (var from = run.FromDay; from < run.ToDay; from += DaysPerRead)
            {
                var chunk = new DayRange(from, Math.Min(run.ToDay, from + DaysPerRead));
                foreach (var g in (await ReadEveryAsync(gameId, chunk, segment, cancellationToken))
                    .GroupBy(i => (i.Day, i.Network, i.Format)))
                {
                    days[g.Key.Day].Add(new AdImpression(0, g.Key.Day, g.Key.Network, g.Key.Format, g.Sum(i => i.Count),
                        g.Sum(i => i.Revenue)));
                }
            }

            return days;
        }, await EntryMark.ReadAsync(dialect, cancellationToken))).OrderBy(d => d.Key).SelectMany(d => d.Value).ToList();

    private Task<List<AdImpression>> ReadEveryAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(async scope =>
        {
            var rows = await scope.Connection.QueryAsync<(long PlayerId, string EntryKey, long Duration, long ReceivedAt,
                string ImpressionData)>(new CommandDefinition(segment.Apply(Entries), FigureArgs.Of(gameId, range, segment),
                cancellationToken: cancellationToken));
            var impressions = new List<AdImpression>();
            foreach (var row in rows)
            {
                var day = ReportEntry.Of(row.PlayerId, row.EntryKey, row.Duration, row.ReceivedAt).EndSeconds * 1000
                    / PlayerDays.DayMs;
                if (day >= range.FromDay && day < range.ToDay)
                {
                    Parse(row.PlayerId, day, row.ImpressionData, impressions);
                }
            }

            return impressions;
        }, cancellationToken);

    /// <summary>Adds the records of one impression text; records that are not objects, or whose count is not a
    /// positive number, are skipped (the text was checked as JSON at ingest, not its records).</summary>
    public static void Parse(long playerId, long day, string text, List<AdImpression> into)
    {
        using var document = JsonFields.TryParse(text);
        if (document is null || document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("impressionDataList", out var list)
            || list.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("c", out var c)
                || c.ValueKind != JsonValueKind.Number || !c.TryGetInt64(out var count) || count <= 0)
            {
                continue;
            }

            var revenue = item.TryGetProperty("r", out var r) && r.ValueKind == JsonValueKind.Number
                && r.GetDouble() is var value && double.IsFinite(value) && value >= 0 ? value : 0;
            into.Add(new AdImpression(playerId, day, Name(item, "n"), Name(item, "f"), count, revenue));
        }
    }

    private static string Name(JsonElement item, string member) =>
        item.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : "(none)";
}
