using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>What every dashboard page shows around its figures: the page, the games to pick from, the chosen game and
/// range, and a problem with the request, if any.</summary>
public sealed record DashboardView(string Page, IReadOnlyList<int> Games, int? GameId, DayRange Range, string? Error)
{
    /// <summary>The pages, in menu order: path and title.</summary>
    public static readonly (string Path, string Title)[] Pages =
    [
        ("overview", "Overview"), ("retention", "Retention"), ("levels", "Levels"), ("sessions", "Sessions"),
        ("ab-groups", "A/B groups"), ("revenue", "Revenue"), ("money", "Money"), ("ads", "Ads"), ("devices", "Devices"),
        ("settings", "Settings"), ("experiments", "Experiments"),
    ];

    /// <summary>The players the figures are about.</summary>
    public Segment Segment { get; init; } = Segment.All;

    /// <summary>Session entries accepted but not yet stored where the figures read them.</summary>
    public long SessionsWaiting { get; init; }

    /// <summary>The From the form sent, when it was refused; null otherwise.</summary>
    public string? TypedFrom { get; init; }

    /// <summary>The To the form sent, when it was refused; null otherwise.</summary>
    public string? TypedLast { get; init; }

    /// <summary>The From field's value: what was typed when it was refused, else the range's first day.</summary>
    public string FromField => TypedFrom ?? Range.From;

    /// <summary>The To field's value: what was typed when it was refused, else the last day shown.</summary>
    public string LastField => TypedLast ?? LastDay;

    /// <summary>The last day shown (the range's end is exclusive).</summary>
    public string LastDay => DayRange.Iso(Range.ToDay - 1);

    /// <summary>A page of the dashboard for the same game and range.</summary>
    public string Link(string page) => $"/dashboard/{page}?game={GameId}&from={Range.From}&last={LastDay}{Segment.QueryString}";

    /// <summary>The CSV of a figure for the same game and range.</summary>
    public string Csv(string figure) =>
        $"/dashboard/games/{GameId}/{figure}?from={Range.From}&to={Range.To}{Segment.QueryString}&format=csv";
}
