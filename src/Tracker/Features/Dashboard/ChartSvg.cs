using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Components;
using ScottPlot;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Bar charts drawn on the server as SVG by ScottPlot, ready to embed in a page.</summary>
internal static partial class ChartSvg
{
    /// <summary>The colours of the first, second and third series.</summary>
    public static readonly string[] Palette = ["#2563EB", "#F59E0B", "#10B981"];

    private const int Width = 960;
    private const int Height = 360;
    private const int MostTickLabels = 16;
    private const float RotationDegrees = 30;
    private const double RotationRadians = RotationDegrees * Math.PI / 180;
    private const double CharacterWidth = 6.5;
    private static int _charts;

    /// <summary>A bar chart of one or more series over the labels (series side by side); text is escaped by the SVG
    /// writer, so labels from players' devices show as text.</summary>
    public static MarkupString Bars(string title, string xLabel, string yLabel, IReadOnlyList<string> labels,
        bool counts, params ChartSeries[] series)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        var width = 0.8 / series.Length;
        for (var s = 0; s < series.Length; s++)
        {
            var color = Color.FromHex(series[s].Color);
            var bars = series[s].Values.Select((value, i) => new Bar
            {
                Position = i - 0.4 + width * (s + 0.5),
                Value = value,
                Size = width,
                FillColor = color,
                LineWidth = 0,
            }).ToList();
            plot.Add.Bars(bars);
        }

        var step = Math.Max(1, (int)Math.Ceiling(labels.Count / (double)MostTickLabels));
        var ticks = Enumerable.Range(0, labels.Count).Where(i => i % step == 0).ToList();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            ticks.Select(i => (double)i).ToArray(), ticks.Select(i => labels[i]).ToArray());
        var longest = labels.Count == 0 ? 0 : labels.Max(l => l.Length);
        // Labels stay level, centred under their bars, while they fit side by side; only crowded ones are slanted.
        if (longest > 6 && ticks.Count * (longest + 2) * CharacterWidth > Width - 100)
        {
            // Slanted labels need room below the axis and, for the last one, to its right.
            plot.Axes.Bottom.TickLabelStyle.Rotation = RotationDegrees;
            plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
            plot.Axes.Bottom.MinimumSize = (float)(30 + longest * CharacterWidth * Math.Sin(RotationRadians));
            plot.Axes.Right.MinimumSize = (float)Math.Max(0, labels[^1].Length * CharacterWidth
                * Math.Cos(RotationRadians) - 40);
        }

        if (counts)
        {
            // A count has no fractions: no "0.2 players" on the axis.
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        }

        plot.Axes.Margins(bottom: 0);
        if (labels.Count == 0 || series.All(s => s.Values.All(v => v == 0)))
        {
            plot.Axes.SetLimitsY(0, 1);
        }

        return Embed(plot.GetSvgXml(Width, Height), title);
    }

    // Several charts share one page: ids and references get a prefix of their own, and the fixed size becomes a
    // view box so the chart scales with the page.
    private static MarkupString Embed(string svg, string title)
    {
        var prefix = "c" + Interlocked.Increment(ref _charts) + "_";
        svg = XmlDeclaration().Replace(svg, "");
        svg = svg.Replace("id=\"", "id=\"" + prefix, StringComparison.Ordinal)
            .Replace("url(#", "url(#" + prefix, StringComparison.Ordinal);
        svg = SizeAttributes().Replace(svg, $"viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\""
            + System.Net.WebUtility.HtmlEncode(title) + "\"", 1);
        return new MarkupString(svg);
    }

    [GeneratedRegex(@"^<\?xml[^>]*\?>\s*")]
    private static partial Regex XmlDeclaration();

    [GeneratedRegex("width=\"\\d+\" height=\"\\d+\"")]
    private static partial Regex SizeAttributes();
}
