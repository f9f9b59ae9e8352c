using Roadblock.Tracker.Common;
using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Answers a figure request: reads and checks the range and the format, runs the query, and writes JSON or
/// the figure's table as CSV.</summary>
internal static class FigureRequest
{
    /// <summary>Whether the caller asked for CSV (?format=csv or Accept: text/csv); null for an unknown format.</summary>
    public static bool? WantsCsv(HttpRequest request, string? format) => format switch
    {
        null => request.Headers.Accept.ToString().Contains("text/csv", StringComparison.OrdinalIgnoreCase),
        "csv" => true,
        "json" => false,
        _ => null,
    };

    /// <summary>The CSV's file name: the game, the figure (the route after the game id) and the first and last day,
    /// e.g. "game-7_revenue-recent_2025-03-01_2025-03-30.csv". Only route text and numbers go into it.</summary>
    public static string FileName(PathString path, int gameId, DayRange range)
    {
        var segments = (path.Value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        var at = Array.LastIndexOf(segments, gameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var figure = string.Join('-', segments.Skip(at + 1).Where(s => s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')));
        return $"game-{gameId}_{figure}_{range.From}_{DayRange.Iso(range.ToDay - 1)}.csv";
    }

    /// <summary>Runs the figure over the request's range and segment (platform, clientVersion, lang, deviceModel); CSV
    /// holds the rows the table function picks.</summary>
    public static async Task<IResult> AnswerAsync<T, TRow>(HttpContext http, int gameId, FigureQuery query,
        Func<DayRange, Segment, CancellationToken, Task<T>> run, Func<T, IEnumerable<TRow>> table)
    {
        var csv = WantsCsv(http.Request, query.Format);
        if (csv is null)
        {
            return Refusals.Malformed("format must be csv or json");
        }

        var today = DayRange.DayOf(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow());
        if (DayRange.Parse(query.From, query.To, today, out var error) is not { } range)
        {
            return Refusals.Malformed(error!);
        }

        if (Segment.Parse(query.Platform, query.ClientVersion, query.Lang, query.DeviceModel, out var segmentError)
            is not { } segment)
        {
            return Refusals.Malformed(segmentError!);
        }

        var data = await run(range, segment, http.RequestAborted);
        if (csv.Value)
        {
            http.Response.Headers.ContentDisposition = "attachment; filename=\"" + FileName(http.Request.Path, gameId, range) + "\"";
            return TypedResults.Text(CsvTable.Write(table(data)), "text/csv; charset=utf-8");
        }

        return TypedResults.Ok(new FigureAnswer<T>(ServerReturnCodes.Accepted, gameId, range.From, range.To, data));
    }
}
