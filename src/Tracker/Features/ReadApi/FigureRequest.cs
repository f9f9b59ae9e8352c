using Microsoft.Extensions.Primitives;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Answers a figure request: reads and checks the range and the format, runs the query, and writes JSON or
/// the figure's table as CSV.</summary>
internal static class FigureRequest
{
    /// <summary>The range of the request's "from" and "to", or the refusal to answer.</summary>
    public static DayRange? ReadRange(HttpRequest request, TimeProvider time, out IResult? refusal)
    {
        var range = DayRange.Parse(request.Query["from"], request.Query["to"], DayRange.DayOf(time.GetUtcNow()),
            out var error);
        refusal = range is null ? Refusals.Malformed(error!) : null;
        return range;
    }

    /// <summary>Whether the caller asked for CSV (?format=csv or Accept: text/csv); null for an unknown format.</summary>
    public static bool? WantsCsv(HttpRequest request)
    {
        StringValues format = request.Query["format"];
        if (format.Count > 0)
        {
            return format.ToString() switch
            {
                "csv" => true,
                "json" => false,
                _ => null,
            };
        }

        return request.Headers.Accept.ToString().Contains("text/csv", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Runs the figure over the request's range; CSV holds the rows the table function picks.</summary>
    public static async Task<IResult> AnswerAsync<T, TRow>(HttpContext http, int gameId,
        Func<DayRange, CancellationToken, Task<T>> run, Func<T, IEnumerable<TRow>> table)
    {
        var csv = WantsCsv(http.Request);
        if (csv is null)
        {
            return Refusals.Malformed("format must be csv or json");
        }

        var time = http.RequestServices.GetRequiredService<TimeProvider>();
        if (ReadRange(http.Request, time, out var refusal) is not { } range)
        {
            return refusal!;
        }

        var data = await run(range, http.RequestAborted);
        if (csv.Value)
        {
            return TypedResults.Text(CsvTable.Write(table(data)), "text/csv; charset=utf-8");
        }

        return TypedResults.Ok(new FigureAnswer<T>(ServerReturnCodes.Accepted, gameId, range.From, range.To, data));
    }
}
