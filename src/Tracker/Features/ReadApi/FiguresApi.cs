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
        games.MapGet("/overview", Overview).Figure<Overview>();
        games.MapGet("/retention", Retention).Figure<List<RetentionCohort>>();
        games.MapGet("/levels", Levels).Figure<List<LevelFigure>>();
        games.MapGet("/session-lengths", SessionLengths).Figure<List<SessionLengthBucket>>();
        games.MapGet("/session-days", SessionDays).Figure<SessionFigures>();
        games.MapGet("/ab-groups", AbGroups).Figure<AbGroups>();
        games.MapGet("/revenue", Revenue).Figure<List<RevenueDay>>();
        games.MapGet("/revenue/recent", RecentPayments).Figure<List<RecentReceipt>>();
        games.MapGet("/ads", Ads).Figure<AdFigures>();
        games.MapGet("/ads/breakdown", AdsBreakdown).Figure<List<AdBreakdown>>();
        games.MapGet("/money", Money).Figure<MoneyFigures>();
        games.MapGet("/money/days", MoneyDays).Figure<List<MoneyDay>>();
        games.MapGet("/money/ltv", Ltv).Figure<List<LtvCohort>>();
        games.MapGet("/money/first-payments", FirstPayments).Figure<List<FirstPaymentBucket>>();
        games.MapGet("/devices", Devices).Figure<List<DeviceShare>>();
        games.MapGet("/device-performance", DevicePerformance).Figure<List<ModelPerformance>>();
        return games;
    }

    // The figure's JSON answer and its CSV table, for the OpenAPI document.
    private static RouteHandlerBuilder Figure<T>(this RouteHandlerBuilder route) => route
        .Produces<FigureAnswer<T>>(StatusCodes.Status200OK)
        .AddOpenApiOperationTransformer((operation, _, _) =>
        {
            if (operation.Responses?.TryGetValue("200", out var ok) == true && ok.Content is { } content)
            {
                content["text/csv"] = new Microsoft.OpenApi.OpenApiMediaType
                {
                    Schema = new Microsoft.OpenApi.OpenApiSchema { Type = Microsoft.OpenApi.JsonSchemaType.String },
                };
            }

            return Task.CompletedTask;
        });

    /// <summary>Totals and daily active players, new players and sessions; CSV: the days.</summary>
    public static Task<IResult> Overview(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, OverviewQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), o => o.Days);

    /// <summary>Retention by install day.</summary>
    public static Task<IResult> Retention(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, RetentionQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), t => t);

    /// <summary>The level funnel of the range's installs: the first steps (100 unless "steps" says otherwise, at most
    /// 1,000) in play order, then one row for the rest.</summary>
    public static Task<IResult> Levels(int gameId, [AsParameters] FigureQuery figure, int? steps,
        HttpContext http, LevelsQuery query) =>
        steps is < 1 or > LevelsQuery.MostSteps
            ? Task.FromResult<IResult>(Refusals.Malformed("steps must be 1 to " + LevelsQuery.MostSteps))
            : FigureRequest.AnswerAsync(http, gameId, figure,
                (r, s, c) => query.RunAsync(gameId, r, s, c, steps ?? LevelsQuery.DefaultSteps), t => t);

    /// <summary>Sessions (entries chained by the game's timeout) per length bucket.</summary>
    public static Task<IResult> SessionLengths(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, SessionsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Lengths, t => t);

    /// <summary>Sessions per day and per active player with their medians; CSV: the days.</summary>
    public static Task<IResult> SessionDays(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, SessionsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), s => s.Days);

    /// <summary>A/B groups of the range's installs; CSV: every figure of every group with its denominator, interval
    /// and test.</summary>
    public static Task<IResult> AbGroups(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, AbGroupsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), t => t.Metrics);

    /// <summary>Payments, payers and amount per day and currency.</summary>
    public static Task<IResult> Revenue(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, RevenueQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.DailyAsync(gameId, r, s, c), t => t);

    /// <summary>The newest payments of the range, receipts masked.</summary>
    public static Task<IResult> RecentPayments(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, RevenueQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RecentAsync(gameId, r, s, RecentReceipts, c), t => t);

    /// <summary>Ad impressions and revenue per day with impressions per active player and eCPM; CSV: the days.</summary>
    public static Task<IResult> Ads(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, AdsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), a => a.Days);

    /// <summary>Ad impressions, revenue and eCPM per network and per ad format.</summary>
    public static Task<IResult> AdsBreakdown(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, AdsQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Breakdown, t => t);

    /// <summary>ARPDAU, ARPPU and payer conversion per currency, with the days, cohorts and first payments; CSV: the
    /// currencies.</summary>
    public static Task<IResult> Money(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.RunAsync(gameId, r, s, c), m => m.Currencies);

    /// <summary>Money per day and currency.</summary>
    public static Task<IResult> MoneyDays(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Days, t => t);

    /// <summary>Revenue per player of each install cohort at day 1, 7 and 30, per currency.</summary>
    public static Task<IResult> Ltv(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).Cohorts, t => t);

    /// <summary>The days after install of the cohort's first payments.</summary>
    public static Task<IResult> FirstPayments(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, MoneyQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            async (r, s, c) => (await query.RunAsync(gameId, r, s, c)).FirstPayments, t => t);

    /// <summary>Players active in the range per device attribute.</summary>
    public static Task<IResult> Devices(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, DevicesQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.SharesAsync(gameId, r, s, c), t => t);

    /// <summary>Performance reports per device model.</summary>
    public static Task<IResult> DevicePerformance(int gameId, [AsParameters] FigureQuery figure,
        HttpContext http, DevicesQuery query) =>
        FigureRequest.AnswerAsync(http, gameId, figure,
            (r, s, c) => query.PerformanceAsync(gameId, r, s, c), t => t);
}
