/*
 * Takes the settings and experiments pages through a real browser and checks after the steps what
 * a device gets from initialization. A test starts its own server with the editor and viewer
 * tokens, opens a fresh browser context and signs in through the form, so its session cookie lives
 * in that context. The long first test is one chain of versions, where later steps rely on what
 * earlier ones published. The others check that a bad value, a post from a foreign page and a
 * viewer's post leave the published version alone or are refused.
 */
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Roadblock.Tracker.Tests.Dashboard;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Live operations in a real browser: a studio changes a setting, runs a 50/50 test, reads both groups on the
/// A/B page, stops it with a winner and rolls back; bad values, cross-site posts and viewers are refused.</summary>
[Collection("browser")]
public sealed class LiveOpsBrowserTests(BrowserHarness harness)
{
    [SkippableFact]
    public async Task A_studio_changes_a_setting_runs_a_test_stops_it_with_a_winner_and_rolls_back()
    {
        var server = await harness.StartServerAsync(Tokens);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3, ["mode"] = "calm" });
        await using var context = await harness.NewContextAsync(server);
        var page = await SignInAsync(context, EditorToken);

        await page.GotoAsync("/dashboard/settings?game=" + game.Id);
        // The selector finds the table row by its key input and then fills the value input of that
        // same row, so the row's position does not matter.
        await page.FillAsync("tr:has(input[name=key][value=lives]) input[name=value]", "5");
        await page.ClickAsync("button[name=preview]");
        var preview = await page.InnerTextAsync(".preview");
        Assert.Contains("remoteSettings.lives", preview);
        await ShotAsync(page, "1-settings-preview");
        // The preview is on screen but nothing is published yet, so a device still gets 3 lives.
        Assert.True(Same("""{"lives":3,"mode":"calm"}""", (await InitializeAsync(game, "before")).Settings));
        await page.ClickAsync("button[name=publish]");
        // The game's first configuration is version 1, so the first publish makes version 2.
        Assert.Contains("Published version 2", await page.InnerTextAsync("main"));
        await ShotAsync(page, "2-settings-published");
        Assert.True(Same("""{"lives":5,"mode":"calm"}""", (await InitializeAsync(game, "after")).Settings));

        await page.GotoAsync("/dashboard/experiments?game=" + game.Id);
        await page.FillAsync("input[name=name]", "Five or seven lives");
        var overrides = page.Locator("input[name=overrides]");
        // The form has one overrides input per group in page order: index 0 is group 1 and index 1
        // is group 2.
        await overrides.Nth(0).FillAsync("""{"lives":5}""");
        await overrides.Nth(1).FillAsync("""{"lives":7}""");
        await page.ClickAsync("text=Make the test");
        await page.ClickAsync("button:text('Start')");
        Assert.Contains("Running", await page.InnerTextAsync(".experiment"));
        await ShotAsync(page, "3-experiment-running");

        var groups = new Dictionary<int, int>();
        for (var i = 0; i < 200; i++)
        {
            var (settings, _, group) = await InitializeAsync(game, "ab-" + i);
            // Only the overridden key tells the groups apart: 5 lives in group 1, 7 in group 2.
            Assert.Equal(group == 1 ? 5 : 7, settings["lives"]!.GetValue<int>());
            groups[group!.Value] = groups.GetValueOrDefault(group.Value) + 1;
        }

        await page.ClickAsync("text=results on the A/B page");
        Assert.Contains("/dashboard/ab-groups", page.Url);
        var table = await page.InnerTextAsync("main");
        foreach (var (group, players) in groups)
        {
            // The browser's inner text puts tabs between table cells and line breaks between rows.
            // The pattern wants test 1, then the group, then the player count in the same row, as
            // [^\n]* cannot cross into the next. The word boundaries keep a count of 97 from
            // matching inside 197.
            Assert.Matches("\\b1\\t" + group + "\\t[^\\n]*\\b" + players + "\\b", table);
        }

        await ShotAsync(page, "4-ab-groups");

        await page.GotoAsync("/dashboard/experiments?game=" + game.Id);
        await page.SelectOptionAsync("select[name=winner]", "2");
        await page.ClickAsync("button:text('Stop')");
        Assert.Contains("Stopped", await page.InnerTextAsync(".experiment"));
        await ShotAsync(page, "5-experiment-stopped");
        var stopped = await InitializeAsync(game, "ab-0");
        // Group 2 was kept, so this device gets 7 lives and no test, whichever group it was in
        // before.
        Assert.Equal((null, 7), (stopped.Test, stopped.Settings["lives"]!.GetValue<int>()));

        await page.GotoAsync("/dashboard/settings?game=" + game.Id);
        // Version 1 dates from before both the edit to 5 lives and the A/B test, so rolling back
        // must undo the kept override too and return 3 lives.
        await page.ClickAsync("button:text('Roll back to 1')");
        Assert.Contains("rolled back to version 1", await page.InnerTextAsync("table.history"));
        await ShotAsync(page, "6-rolled-back");
        Assert.True(Same("""{"lives":3,"mode":"calm"}""", (await InitializeAsync(game, "ab-0")).Settings));
    }

    [SkippableFact]
    public async Task A_bad_value_is_refused_beside_its_field()
    {
        var server = await harness.StartServerAsync(Tokens);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        await using var context = await harness.NewContextAsync(server);
        var page = await SignInAsync(context, EditorToken);
        await page.GotoAsync("/dashboard/settings?game=" + game.Id);

        // The row selector is shared by the input and the error lookup, which proves that the
        // message stands in the row of the bad value.
        var row = "tr:has(input[name=key][value=lives])";
        await page.FillAsync(row + " input[name=value]", "three");
        await page.ClickAsync("button[name=preview]");

        Assert.Contains("Must be a whole number", await page.InnerTextAsync(row + " .field-error"));
        // The refused text stays in the input, so the user can correct it instead of typing it
        // again.
        Assert.Equal("three", await page.InputValueAsync(row + " input[name=value]"));
        // The publish button belongs to an accepted preview, so a refused one must not show it.
        Assert.Equal(0, await page.Locator("button[name=publish]").CountAsync());
        await ShotAsync(page, "settings-refused");
        Assert.True(Same("""{"lives":3}""", (await InitializeAsync(game, "d")).Settings));
    }

    [SkippableFact]
    public async Task A_form_posted_from_another_site_changes_nothing()
    {
        var server = await harness.StartServerAsync(Tokens);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        await using var context = await harness.NewContextAsync(server);
        var page = await SignInAsync(context, EditorToken);
        await page.GotoAsync("/dashboard/settings?game=" + game.Id);
        // The real token is read from the editor's page, so a missing token cannot be the reason
        // for the refusal below.
        var token = await page.GetAttributeAsync("input[name=_antiforgery]", "value");

        // Even knowing the token, a page elsewhere is refused: the browser names the other origin, and the strict
        // cookie stays behind as well.
        var target = new Uri(server.Handle.ServerAddress, "/dashboard/settings/rollback?game=" + game.Id);
        // The second page opens in the same context and so shares its cookie store. Its content is
        // set directly rather than loaded from the server, so its origin is not the server's.
        var attacker = await context.NewPageAsync();
        await attacker.SetContentAsync($"""
            <form method="post" action="{target}">
              <input name="_antiforgery" value="{token}"><input name="base" value="1"><input name="version" value="1">
            </form>
            """);
        // Waiting starts before the form is submitted, so a quick response cannot be missed.
        var answer = await attacker.RunAndWaitForResponseAsync(
            () => attacker.EvalOnSelectorAsync("form", "f => f.submit()"),
            r => r.Url.Contains("/dashboard/settings/rollback", StringComparison.Ordinal));

        Assert.Equal(403, answer.Status);
        await page.ReloadAsync();
        // A rollback publishes a new version even when its target is the current one, so still
        // seeing version 1 proves that the post did nothing.
        Assert.Contains("Published version 1", await page.InnerTextAsync("main"));
    }

    [SkippableFact]
    public async Task A_viewer_sees_no_edit_control_and_the_server_refuses_its_posts()
    {
        var server = await harness.StartServerAsync(Tokens);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        await using var context = await harness.NewContextAsync(server);
        var page = await SignInAsync(context, ViewerToken);

        foreach (var path in new[] { "settings", "experiments" })
        {
            await page.GotoAsync("/dashboard/" + path + "?game=" + game.Id);
            // Only the main part of the page is searched, so controls outside it do not count.
            Assert.Equal(0, await page.Locator("main form, main input, main button").CountAsync());
        }

        await ShotAsync(page, "settings-viewer");
        // The context's request client shares the cookies of its pages, so this post carries the
        // viewer's session although the viewer's pages offer no form to send it from.
        var posted = await context.APIRequest.PostAsync("/dashboard/settings/rollback?game=" + game.Id,
            new APIRequestContextOptions { Form = Form(context, ("base", "1"), ("version", "1")) });
        Assert.Equal(403, posted.Status);
    }

    /// <summary>
    /// Sets the same constants that SignInAsync is later given, so the server knows both roles.
    /// </summary>
    private static void Tokens(TrackerOptions options)
    {
        options.EditorToken = EditorToken;
        options.ViewerToken = ViewerToken;
    }

    /// <summary>
    /// Set returns the form data, which lets Aggregate pass it along from one field to the next.
    /// </summary>
    private static IFormData Form(IBrowserContext context, params (string Key, string Value)[] fields) =>
        fields.Aggregate(context.APIRequest.CreateFormData(), (f, field) => f.Set(field.Key, field.Value));

    /// <summary>
    /// Signs in through the real form. Landing on the overview page is the proof of success, so a
    /// refused token fails here and not in a later step.
    /// </summary>
    private static async Task<IPage> SignInAsync(IBrowserContext context, string token)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync("/dashboard/signin");
        await page.FillAsync("input[name=token]", token);
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("/dashboard/overview", page.Url);
        return page;
    }

    /// <summary>
    /// Saves the whole page, not just the visible part; the name "2-settings-published" becomes
    /// live-ops-2-settings-published.png.
    /// </summary>
    private static Task ShotAsync(IPage page, string name) => page.ScreenshotAsync(new PageScreenshotOptions
    {
        Path = Path.Combine(BrowserHarness.ScreenshotFolder, "live-ops-" + name + ".png"),
        FullPage = true,
    });
}
