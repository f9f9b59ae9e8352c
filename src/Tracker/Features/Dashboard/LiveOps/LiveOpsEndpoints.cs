/*
 * Serves the Settings and Experiments pages of the dashboard and takes the posts that change a
 * game's configuration. A GET handler gives a page helper a function that builds the page's data,
 * and the helper supplies the published version or leaves the data null when there is none. A
 * handler that changes something turns its form into a function from the published configuration
 * to the next one, and ChangeAsync runs it only after the game and the form's base version have
 * been checked. A change that succeeds ends in a redirect, a refused one in the page with an error
 * and a 4xx status. Preview follows the page path and publishes nothing.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Features.Dashboard.Pages;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>The Settings and Experiments pages: reading the published configuration, and changes that each publish a
/// new version on top of the one the form was made from.</summary>
internal static class LiveOpsEndpoints
{
    private const int HistoryShown = 50;

    /// <summary>Maps the pages and their change forms on the signed-in dashboard group.</summary>
    public static RouteGroupBuilder MapLiveOps(this RouteGroupBuilder pages)
    {
        pages.MapGet("/settings", SettingsAsync);
        pages.MapGet("/experiments", ExperimentsAsync);
        // The empty prefix adds nothing to the paths; the group exists so that the filter and the
        // antiforgery setting apply to the posts and leave the two GET pages as they are.
        var changes = pages.MapGroup("").AddEndpointFilter<ChangeFilter>().DisableAntiforgery();
        changes.MapPost("/settings/preview", PreviewAsync);
        changes.MapPost("/settings/publish", PublishAsync);
        changes.MapPost("/settings/rollback", RollbackAsync);
        changes.MapPost("/experiments/create", CreateExperimentAsync);
        foreach (var action in new[] { "start", "pause", "stop" })
        {
            // Each pass of the loop has its own action variable, so each route keeps the word it
            // was mapped with.
            changes.MapPost("/experiments/" + action, (HttpContext h, GameConfigs c, GameConfigStore s) =>
                ExperimentActionAsync(action, h, c, s));
        }
        return pages;
    }

    private static Task<IResult> SettingsAsync(HttpContext http, GameConfigs configs, GameConfigStore store) =>
        SettingsPageAsync(http, configs, store, published => new SettingsData(Session(http), published, [],
            SettingsDraft.From(published.Config)) { Message = PublishedMessage(http) });

    /// <summary>
    /// Shows what a posted form would change, without storing it. Refused fields come back in the
    /// draft with their messages; an accepted form yields the difference from the published version
    /// and the whole proposed configuration as JSON.
    /// </summary>
    private static async Task<IResult> PreviewAsync(HttpContext http, GameConfigs configs, GameConfigStore store)
    {
        // The form is read up front because the function handed to the page helper is synchronous
        // and cannot await it.
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        return await SettingsPageAsync(http, configs, store, published =>
        {
            var (draft, config) = SettingsDraft.Read(form, published.Config);
            var data = new SettingsData(Session(http), published, [], draft);
            if (config is null)
            {
                return data with { Error = "Some values are refused; see the messages beside them." };
            }

            // Fields that are fine one by one can still make a configuration that cannot be
            // served, so the whole is tried before a preview is offered.
            if (Refusal(published.GameId, config) is { } refused)
            {
                return data with { Error = refused };
            }

            return data with { Preview = ConfigDiff.Between(published.Config, config), ProposedJson = config.ToJson() };
        });
    }

    private static async Task<IResult> PublishAsync(HttpContext http, GameConfigs configs, GameConfigStore store)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        GameConfig? config;
        try
        {
            config = GameConfig.Parse(form["config"].ToString());
        }
        catch (FormatException)
        {
            // Unreadable JSON is not answered here: the null becomes a null change, which
            // ChangeAsync refuses after its checks of the game and the base version.
            config = null;
        }

        // The posted configuration replaces the published one whole and ignores the basis it is
        // given, so only the base version check keeps it from undoing a change made in between.
        return await ChangeAsync(http, configs, store, form, "settings", config is null ? null : _ => (config, null),
            "settings changed");
    }

    private static async Task<IResult> RollbackAsync(HttpContext http, GameConfigs configs, GameConfigStore store)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // NumberStyles.None takes digits only, so "-3", " 3" and a missing field all become 0,
        // which skips the lookup below and ends as a refused change.
        var target = long.TryParse(form["version"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var gameId = DashboardEndpoints.ReadView(http, "settings").GameId ?? 0;
        var old = target > 0 ? await store.VersionAsync(gameId, target, http.RequestAborted) : null;
        // History is not rewound: with version 12 published, going back to 9 publishes the content
        // of 9 as a new version on top of 12.
        return await ChangeAsync(http, configs, store, form, "settings",
            old is null ? null : _ => (old.Config, null), "rolled back to version " + target);
    }

    private static Task<IResult> ExperimentsAsync(HttpContext http, GameConfigs configs) =>
        ExperimentsPageAsync(http, configs, published => new ExperimentsData(Session(http), published,
            ExperimentDraft.Empty(published.Config)) { Message = PublishedMessage(http) });

    private static async Task<IResult> CreateExperimentAsync(HttpContext http, GameConfigs configs, GameConfigStore store)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var gameId = DashboardEndpoints.ReadView(http, "experiments").GameId ?? 0;
        var published = await PublishedAsync(configs, gameId, http.RequestAborted);
        if (published is not null)
        {
            var (draft, test) = ExperimentDraft.Read(form, published.Config);
            if (test is null)
            {
                // Answered here and not through ChangeAsync, which would redraw an empty form;
                // this way the typed values stay beside their messages.
                return await ExperimentsPageAsync(http, configs, p => new ExperimentsData(Session(http), p, draft)
                {
                    Error = "The test is refused; see the messages beside its fields.",
                }, StatusCodes.Status400BadRequest);
            }

            return await ChangeAsync(http, configs, store, form, "experiments", basis =>
            {
                // The test is added to a copy, so the published configuration held in memory does
                // not change before the publish succeeds.
                var config = basis.Copy();
                config.Experiments.Add(test);
                return (config, null);
            }, "A/B test " + test.Id + " made");
        }

        // With nothing published there is no configuration to check the form against; ChangeAsync
        // finds the same and answers 404.
        return await ChangeAsync(http, configs, store, form, "experiments", null, "");
    }

    private static async Task<IResult> ExperimentActionAsync(string action, HttpContext http, GameConfigs configs,
        GameConfigStore store)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var testId = int.TryParse(form["test"], NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        // A missing or unreadable winner stays null and matches no group, so a stop without a
        // choice is refused; start and pause do not look at it.
        int? winner = int.TryParse(form["winner"], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : null;
        var note = action switch
        {
            "start" => "A/B test " + testId + " started",
            "pause" => "A/B test " + testId + " paused",
            _ => "A/B test " + testId + " stopped, group " + winner + " kept",
        };
        return await ChangeAsync(http, configs, store, form, "experiments",
            basis => ExperimentActions.Apply(basis, action, testId, winner), note);
    }

    // Every change: the base version the form was made from, the next configuration, a publish on top of that base,
    // then back to the page (a redirect, so a reload does not post again) or the page again with the reason it was refused.
    private static async Task<IResult> ChangeAsync(HttpContext http, GameConfigs configs, GameConfigStore store,
        IFormCollection form, string page, Func<GameConfig, (GameConfig? Config, string? Error)>? next, string note)
    {
        var view = DashboardEndpoints.ReadView(http, page);
        // Read leniently here, only to tell PublishedAsync how new a version to look for: a form
        // made from version 8 on an instance that still holds 7 causes a refresh instead of a
        // false conflict. The strict check of the field follows below.
        var formBase = long.TryParse(form["base"], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0;
        var published = view.GameId is { } gameId && view.Error is null
            ? await PublishedAsync(configs, gameId, http.RequestAborted, formBase)
            : null;
        string error;
        var status = StatusCodes.Status400BadRequest;
        if (published is null)
        {
            error = "There is no such game.";
            status = StatusCodes.Status404NotFound;
        }
        else if (!long.TryParse(form["base"], NumberStyles.None, CultureInfo.InvariantCulture, out var basis))
        {
            error = "The form names no version it was made from; open the page again.";
        }
        else if (basis != published.Version)
        {
            // A form made from version 7 when 8 is published ends here, before its change is
            // computed, so it cannot overwrite what 8 brought.
            error = "The settings were changed meanwhile (now version " + published.Version
                + "); look at them again before changing them.";
            status = StatusCodes.Status409Conflict;
        }
        else if (next is null)
        {
            error = "The change is not understood; open the page again.";
        }
        else
        {
            var (config, refused) = next(published.Config);
            if (config is null)
            {
                error = refused ?? "The change is refused.";
                // A test that cannot start or stop in its state is a clash with the published state, not a bad form.
                status = StatusCodes.Status409Conflict;
            }
            else
            {
                // The basis goes along because another publish may land after the comparison
                // above; such a clash comes back in the outcome and is answered with 409.
                var outcome = await configs.PublishAsync(published.GameId, basis, config, Session(http).Author, note,
                    http.RequestAborted);
                if (outcome.Version is { } version)
                {
                    // The link already carries a query, so the version is appended with "&";
                    // PublishedMessage turns it into the note on the page that opens.
                    return TypedResults.Redirect(view.Link(page) + "&published=" + version.ToString(CultureInfo.InvariantCulture));
                }

                error = outcome.Error!;
                status = outcome.Conflict ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
            }
        }

        // The error is passed twice: inside the data for a page that can be built, and as the
        // missing-data message for when there is no published version to build from.
        return page == "settings"
            ? await SettingsPageAsync(http, configs, store, p => new SettingsData(Session(http), p, [],
                SettingsDraft.From(p.Config)) { Error = error }, status, error)
            : await ExperimentsPageAsync(http, configs, p => new ExperimentsData(Session(http), p,
                ExperimentDraft.Empty(p.Config)) { Error = error }, status, error);
    }

    private static async Task<IResult> SettingsPageAsync(HttpContext http, GameConfigs configs, GameConfigStore store,
        Func<GameConfigVersion, SettingsData> build, int? status = null, string? missingError = null)
    {
        var view = DashboardEndpoints.ReadView(http, "settings");
        SettingsData? data = null;
        if (view.GameId is { } gameId && view.Error is null
            && await PublishedAsync(configs, gameId, http.RequestAborted) is { } published)
        {
            // The history is fetched here for each settings page, so the builders need neither the
            // store nor an await.
            data = build(published) with
            {
                History = await store.HistoryAsync(gameId, HistoryShown, http.RequestAborted),
            };
        }

        // A builder signals a refusal by setting Error without a Preview, which gives 400 unless
        // the caller chose a status. Without data this is false and the status stays unset.
        var refused = data?.Error is not null && data.Preview is null;
        return Page<SettingsPage>(view, data, status ?? (refused ? StatusCodes.Status400BadRequest : null), missingError);
    }

    private static async Task<IResult> ExperimentsPageAsync(HttpContext http, GameConfigs configs,
        Func<GameConfigVersion, ExperimentsData> build, int? status = null, string? missingError = null)
    {
        var view = DashboardEndpoints.ReadView(http, "experiments");
        ExperimentsData? data = null;
        if (view.GameId is { } gameId && view.Error is null
            && await PublishedAsync(configs, gameId, http.RequestAborted) is { } published)
        {
            data = build(published);
        }

        return Page<ExperimentsPage>(view, data, status, missingError);
    }

    private static IResult Page<TPage>(DashboardView view, object? data, int? status, string? missingError)
        where TPage : Microsoft.AspNetCore.Components.IComponent
    {
        // An error already in the view is kept, and a view without a game gets no message about
        // missing settings.
        if (data is null && view.Error is null && view.GameId is not null)
        {
            view = view with { Error = missingError ?? "This game has no published settings yet." };
        }

        return new RazorComponentResult<TPage>(new Dictionary<string, object?> { ["View"] = view, ["Data"] = data })
        {
            StatusCode = status,
        };
    }

    // A game registered a moment ago, or a version published on another instance that a form was made from, may not
    // be read here yet; one refresh takes it in.
    private static async Task<GameConfigVersion?> PublishedAsync(GameConfigs configs, int gameId,
        CancellationToken cancellationToken, long atLeast = 0)
    {
        if (configs.Published(gameId) is { } published && published.Version >= atLeast)
        {
            return published;
        }

        await configs.RefreshAsync(cancellationToken);
        // The version may still be older than asked for, or null, after the refresh; ChangeAsync
        // compares it with the form's base again.
        return configs.Published(gameId);
    }

    private static string? Refusal(int gameId, GameConfig config)
    {
        try
        {
            // Built only to see whether it throws; the result is dropped and the exception's
            // message becomes the reason shown.
            ServedConfig.Build(gameId, 0, config);
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The query value is shown only after parsing as a number: "published=12" gives "Published
    /// version 12.", while "published=abc" gives no message.
    /// </summary>
    private static string? PublishedMessage(HttpContext http) =>
        http.Request.Query["published"].ToString() is { Length: > 0 } version
        && long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? "Published version " + v.ToString(CultureInfo.InvariantCulture) + "."
            : null;

    private static DashboardSession Session(HttpContext http) => DashboardSessionFilter.SessionOf(http);
}
