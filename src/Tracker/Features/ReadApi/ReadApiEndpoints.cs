/*
 * Serves the operators' read routes, one for the list of games and a group for a single game. A
 * request to the group passes the token filter, then the known-game filter, before its handler
 * runs. Handlers check their paging numbers, call one method of ReadApiQueries and wrap its result
 * in an envelope with the accepted code. They hold no state, and the range figures from FiguresApi
 * join the same group and so share its filters.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The read API: per-game figures for operators, behind the admin token.</summary>
internal static class ReadApiEndpoints
{
    /// <summary>
    /// Upper bound for both the page of players and the list of recent payments, and quoted in both
    /// refusal messages.
    /// </summary>
    private const int MaxPage = 1000;

    /// <summary>Maps GET "/admin/games", and per game the players, sessions, funnel, payments, performance and the
    /// figures over a range.</summary>
    public static IEndpointRouteBuilder MapReadApi(this IEndpointRouteBuilder app)
    {
        // Mapped outside the group because it has no gameId for KnownGameFilter to look up, so it
        // must add the token filter itself.
        app.MapGet("/admin/games", Games).AddEndpointFilter<AdminTokenFilter>().ProducesRefusals(RefusalAnswers.Read);
        // Filters run in the order they are added: the token is checked first, so a caller without
        // it does not learn from a 404 which game ids exist.
        var games = app.MapGroup("/admin/games/{gameId:int}").AddEndpointFilter<AdminTokenFilter>()
            .AddEndpointFilter<KnownGameFilter>().ProducesRefusals(RefusalAnswers.GameRead);
        games.MapFigures();
        games.MapGet("/players", Players);
        games.MapGet("/sessions", Sessions);
        games.MapGet("/funnel", Funnel);
        games.MapGet("/payments", Payments);
        games.MapGet("/performance", Performance);
        return app;
    }

    /// <summary>The registered games and their stored players.</summary>
    public static async Task<Ok<GamesAnswer>> Games(GameRegistry registry, GameConfigs configs,
        ReadApiQueries queries, CancellationToken cancellationToken)
    {
        var players = await queries.PlayersPerGameAsync(cancellationToken);
        // The registry decides which games appear, not the players table: a registered game
        // without players is listed with 0, and stored players of an unregistered game are left
        // out.
        IReadOnlyList<GameListing> games = registry.All().Select(g => new GameListing
        {
            GameId = g.GameId,
            AbTestId = configs.For(g).AbTestId,
            Players = players.GetValueOrDefault(g.GameId),
        }).ToList();
        return TypedResults.Ok(new GamesAnswer(ServerReturnCodes.Accepted, games));
    }

    /// <summary>A page of the game's players, newest first.</summary>
    public static async Task<Results<Ok<ReadAnswer<PlayerPage>>, JsonHttpResult<Envelope>>> Players(int gameId,
        ReadApiQueries queries, CancellationToken cancellationToken, int limit = 100, int offset = 0)
    {
        // Refused before any SQL runs. An offset past the last player is accepted and gives an
        // empty page with the real total.
        if (limit is < 1 or > MaxPage || offset < 0)
        {
            return Refusals.Malformed("limit must be 1 to " + MaxPage + " and offset not negative");
        }

        var (total, players) = await queries.ListPlayersAsync(gameId, limit, offset, cancellationToken);
        return TypedResults.Ok(new ReadAnswer<PlayerPage>(ServerReturnCodes.Accepted, gameId, new PlayerPage(total, players)));
    }

    /// <summary>The game's session seconds.</summary>
    public static async Task<Ok<ReadAnswer<SessionSummary>>> Sessions(int gameId, ReadApiQueries queries,
        CancellationToken cancellationToken) =>
        TypedResults.Ok(new ReadAnswer<SessionSummary>(ServerReturnCodes.Accepted, gameId,
            await queries.SessionSecondsAsync(gameId, cancellationToken)));

    /// <summary>The game's level funnel.</summary>
    public static async Task<Ok<ReadAnswer<IReadOnlyList<FunnelStep>>>> Funnel(int gameId, ReadApiQueries queries,
        CancellationToken cancellationToken) =>
        TypedResults.Ok(new ReadAnswer<IReadOnlyList<FunnelStep>>(ServerReturnCodes.Accepted, gameId,
            await queries.LevelFunnelAsync(gameId, cancellationToken)));

    /// <summary>The game's payments.</summary>
    public static async Task<Results<Ok<ReadAnswer<PaymentSummary>>, JsonHttpResult<Envelope>>> Payments(int gameId,
        ReadApiQueries queries, CancellationToken cancellationToken, int recent = 50)
    {
        // Unlike the players' limit, 0 is allowed here: it asks for the totals and currencies with
        // an empty recent list.
        if (recent is < 0 or > MaxPage)
        {
            return Refusals.Malformed("recent must be 0 to " + MaxPage);
        }

        return TypedResults.Ok(new ReadAnswer<PaymentSummary>(ServerReturnCodes.Accepted, gameId,
            await queries.PaymentsAsync(gameId, recent, cancellationToken)));
    }

    /// <summary>The game's performance reports per device model.</summary>
    public static async Task<Ok<ReadAnswer<IReadOnlyList<DevicePerformance>>>> Performance(int gameId,
        ReadApiQueries queries, CancellationToken cancellationToken) =>
        TypedResults.Ok(new ReadAnswer<IReadOnlyList<DevicePerformance>>(ServerReturnCodes.Accepted, gameId,
            await queries.PerformanceAsync(gameId, cancellationToken)));
}
