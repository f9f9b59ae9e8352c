using Roadblock.Tracker.Common;
using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The dashboard's figures over a range of UTC days, as JSON or CSV.</summary>
internal static class FiguresApi
{
    /// <summary>The most recent receipts listed.</summary>
    public const int RecentReceipts = 20;

    /// <summary>Maps the figure routes on the per-game group.</summary>
    public static RouteGroupBuilder MapFigures(this RouteGroupBuilder games)
    {
        games.MapGet("/overview", Overview);
        games.MapGet("/retention", Retention);
        games.MapGet("/levels", Levels);
        games.MapGet("/session-lengths", SessionLengths);
        games.MapGet("/session-days", SessionDays);
        games.MapGet("/ab-groups", AbGroups);
        games.MapGet("/revenue", Revenue);
        games.MapGet("/revenue/recent", RecentPayments);
        games.MapGet("/ads", Ads);
        games.MapGet("/ads/breakdown", AdsBreakdown);
        games.MapGet("/money", Money);
        games.MapGet("/money/days", MoneyDays);
        games.MapGet("/money/ltv", Ltv);
        games.MapGet("/money/first-payments", FirstPayments);
        games.MapGet("/devices", Devices);
        games.MapGet("/device-performance", DevicePerformance);
        return games;
    }

    /// <summary>Totals and daily active players, new players and sessions; CSV: the days.</summary>
    public static Task<IResult> Overview(int gameId, string? from, string? to, string? format,
        HttpContext http, OverviewQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), o => o.Days);

    /// <summary>Retention by install day.</summary>
    public static Task<IResult> Retention(int gameId, string? from, string? to, string? format,
        HttpContext http, RetentionQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), t => t);

    /// <summary>The level funnel of the range's installs: the first steps (100 unless "steps" says otherwise, at most
    /// 1,000) in play order, then one row for the rest.</summary>
    public static Task<IResult> Levels(int gameId, string? from, string? to, string? format, int? steps,
        HttpContext http, LevelsQuery query) =>
        steps is < 1 or > LevelsQuery.MostSteps
            ? Task.FromResult<IResult>(Refusals.Malformed("steps must be 1 to " + LevelsQuery.MostSteps))
            : FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
                (r, s, c) => query.RunAsync(gameId, r, s, c, steps ?? LevelsQuery.DefaultSteps), t => t);

    /// <summary>Sessions (entries chained by the game's timeout) per length bucket.</summary>
    public static Task<IResult> SessionLengths(int gameId, string? from, string? to, string? format,
        HttpContext http, SessionsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Lengths, t => t);

    /// <summary>Sessions per day and per active player with their medians; CSV: the days.</summary>
    public static Task<IResult> SessionDays(int gameId, string? from, string? to, string? format,
        HttpContext http, SessionsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), s => s.Days);

    /// <summary>A/B groups of the range's installs; CSV: every figure of every group with its denominator, interval
    /// and test.</summary>
    public static Task<IResult> AbGroups(int gameId, string? from, string? to, string? format,
        HttpContext http, AbGroupsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), t => t.Metrics);

    /// <summary>Payments, payers and amount per day and currency.</summary>
    public static Task<IResult> Revenue(int gameId, string? from, string? to, string? format,
        HttpContext http, RevenueQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.DailyAsync(gameId, r, s, c), t => t);

    /// <summary>The newest payments of the range, receipts masked.</summary>
    public static Task<IResult> RecentPayments(int gameId, string? from, string? to, string? format,
        HttpContext http, RevenueQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RecentAsync(gameId, r, s, RecentReceipts, c), t => t);

    /// <summary>Ad impressions and revenue per day with impressions per active player and eCPM; CSV: the days.</summary>
    public static Task<IResult> Ads(int gameId, string? from, string? to, string? format,
        HttpContext http, AdsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), a => a.Days);

    /// <summary>Ad impressions, revenue and eCPM per network and per ad format.</summary>
    public static Task<IResult> AdsBreakdown(int gameId, string? from, string? to, string? format,
        HttpContext http, AdsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Breakdown, t => t);

    /// <summary>ARPDAU, ARPPU and payer conversion per currency, with the days, cohorts and first payments; CSV: the
    /// currencies.</summary>
    public static Task<IResult> Money(int gameId, string? from, string? to, string? format,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.RunAsync(gameId, r, s, c), m => m.Currencies);

    /// <summary>Money per day and currency.</summary>
    public static Task<IResult> MoneyDays(int gameId, string? from, string? to, string? format,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Days, t => t);

    /// <summary>Revenue per player of each install cohort at day 1, 7 and 30, per currency.</summary>
    public static Task<IResult> Ltv(int gameId, string? from, string? to, string? format,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Cohorts, t => t);

    /// <summary>The days after install of the cohort's first payments.</summary>
    public static Task<IResult> FirstPayments(int gameId, string? from, string? to, string? format,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).FirstPayments, t => t);

    /// <summary>Players active in the range per device attribute.</summary>
    public static Task<IResult> Devices(int gameId, string? from, string? to, string? format,
        HttpContext http, DevicesQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.SharesAsync(gameId, r, s, c), t => t);

    /// <summary>Performance reports per device model.</summary>
    public static Task<IResult> DevicePerformance(int gameId, string? from, string? to, string? format,
        HttpContext http, DevicesQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, new FigureQuery(from, to, format),
            (r, s, c) => query.PerformanceAsync(gameId, r, s, c), t => t);
}
