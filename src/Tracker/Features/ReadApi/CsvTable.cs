using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Rows as CSV: a header of the JSON names, then one line per row, invariant culture.</summary>
internal static class CsvTable
{
    /// <summary>The CSV text of the rows' public properties.</summary>
    public static string Write<T>(IEnumerable<T> rows)
    {
        var properties = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var text = new StringBuilder();
        text.AppendJoin(',', properties.Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name))).Append("\r\n");
        foreach (var row in rows)
        {
            text.AppendJoin(',', properties.Select(p => Cell(p.GetValue(row)))).Append("\r\n");
        }

        return text.ToString();
    }

    /// <summary>The text as a spreadsheet shows it without running it: a text whose first non-blank character starts
    /// a formula, or that starts with a tab or carriage return, gets a leading quote.</summary>
    public static string Neutralise(string text)
    {
        // Spreadsheets skip leading blanks before they look for a formula, so the guard must too.
        var start = text.AsSpan().TrimStart(" \t\r\n");
        var formula = !start.IsEmpty && start[0] is '=' or '+' or '-' or '@';
        return formula || text.StartsWith('\t') || text.StartsWith('\r') ? "'" + text : text;
    }

    private static string Cell(object? value)
    {
        var text = value switch
        {
            null => "",
            bool b => b ? "true" : "false",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        if (value is string)
        {
            text = Neutralise(text);
        }

        return text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
