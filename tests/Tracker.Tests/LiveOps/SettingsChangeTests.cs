/*
 * Follows a settings change over plain HTTP through the dashboard: the page is fetched, a preview
 * is posted, and the configuration the preview carries is posted again to publish it. A change is
 * made from a base version read from the fetched page and, once accepted, adds a version, also
 * when it is a rollback. The tests look at two places: the settings page for versions and history,
 * and a device's initialization for what is served. The refusal tests spoil one thing at a time,
 * such as the value, base version, role, token or configuration, and then check that nothing was
 * published.
 */
using System.Net;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Changing a game's settings from the dashboard: preview, publish, history, roll back, and what is refused.</summary>
[Collection("sqlite")]
public sealed class SettingsChangeTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task A_published_change_is_served_recorded_with_its_role_and_diff_and_can_be_rolled_back()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3, ["mode"] = "calm" });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var settings = "dashboard/settings?game=" + game.Id;
        var (_, page) = await editor.GetAsync(settings);

        // The three rows cover the three cases of a diff: lives is changed, mode is posted as it
        // was, and speed is new.
        var preview = await editor.PostChangeAsync("dashboard/settings/preview?game=" + game.Id, page,
            DashboardClient.Rows(("lives", "WholeNumber", "5"), ("mode", "Text", "calm"), ("speed", "Decimal", "1.5")));
        Assert.Equal(HttpStatusCode.OK, preview.Status);
        // Only the part between the two headings is searched, so the form above and the history
        // below cannot satisfy the checks or break them. A missing heading gives index -1 and
        // makes the slice throw.
        var diff = preview.Html[preview.Html.IndexOf("Changes to publish", StringComparison.Ordinal)..preview.Html.IndexOf(
            "<h2>History", StringComparison.Ordinal)];
        Assert.Matches("<code>remoteSettings.lives</code>:\\s*<del>3</del>\\s*→\\s*<ins>5</ins>", diff);
        Assert.Matches("<code>remoteSettings.speed</code>:\\s*<span class=\"added\">added</span>\\s*→\\s*<ins>1.5</ins>", diff);
        Assert.DoesNotContain("remoteSettings.mode", diff);
        // A preview publishes nothing.
        Assert.True(Same("""{"lives":3,"mode":"calm"}""", (await InitializeAsync(game, "d1")).Settings));

        // The preview holds the whole configuration in a hidden input, where its quotes are HTML
        // entities; it must be decoded to be JSON again before it is posted.
        var config = System.Net.WebUtility.HtmlDecode(
            System.Text.RegularExpressions.Regex.Match(preview.Html, "name=\"config\" value=\"([^\"]*)\"").Groups[1].Value);
        // The preview page serves as the source of the token and base version, as a browser would
        // send them from its publish form.
        var published = await editor.PostChangeAsync("dashboard/settings/publish?game=" + game.Id, preview.Html,
            ("config", config));
        Assert.Equal(HttpStatusCode.Redirect, published.Status);
        Assert.True(Same("""{"lives":5,"mode":"calm","speed":1.5}""", (await InitializeAsync(game, "d1")).Settings));

        var (_, history) = await editor.GetAsync(settings);
        Assert.Contains("Published version 2", history);
        Assert.Matches("<td>editor</td>\\s*<td>settings changed</td>", history);
        Assert.Contains("<del>3</del>", history);
        Assert.Contains("<ins>5</ins>", history);

        // The history page was fetched after the publish, so its base is version 2; the older page
        // would be refused as stale.
        var rolledBack = await editor.PostChangeAsync("dashboard/settings/rollback?game=" + game.Id, history,
            ("version", "1"));
        Assert.Equal(HttpStatusCode.Redirect, rolledBack.Status);
        Assert.True(Same("""{"lives":3,"mode":"calm"}""", (await InitializeAsync(game, "d2")).Settings));
        var (_, after) = await editor.GetAsync(settings);
        // Rolling back does not return to number 1: it publishes the content of version 1 as
        // version 3, and version 2 stays in the history.
        Assert.Contains("Published version 3", after);
        Assert.Contains("rolled back to version 1", after);
    }

    [SkippableTheory]
    [InlineData("WholeNumber", "5.5", "Must be a whole number")]
    [InlineData("Decimal", "1,5", "Must be a number such as 0.5")]
    [InlineData("Bool", "yes", "Must be true or false")]
    [InlineData("Json", "{\"a\":", "Must be JSON")]
    public async Task A_bad_value_is_refused_with_a_message_beside_its_field_and_nothing_is_published(string type,
        string value, string message)
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, page) = await editor.GetAsync("dashboard/settings?game=" + game.Id);

        var refused = await editor.PostChangeAsync("dashboard/settings/preview?game=" + game.Id, page,
            DashboardClient.Rows(("lives", type, value)));

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        // The error span must directly follow the value input. After decoding, the Json row reads
        // value="{"a":", so the quoted part of the pattern ends at the brace and [^>]* takes the
        // rest up to the end of the tag.
        Assert.Matches("name=\"value\" value=\"[^\"]*\"[^>]*/>\\s*<span class=\"field-error\" role=\"alert\">" + message,
            System.Net.WebUtility.HtmlDecode(refused.Html));
        // Without the hidden configuration the page has nothing that could be published.
        Assert.DoesNotContain("name=\"config\"", refused.Html);
        Assert.True(Same("""{"lives":3}""", (await InitializeAsync(game, "d1")).Settings));
    }

    [SkippableFact]
    public async Task Game_settings_and_the_minimum_client_version_are_published_too()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync();
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, page) = await editor.GetAsync("dashboard/settings?game=" + game.Id);

        // Game settings are posted with the prefix "game." and are answered to the device without
        // it, while minClientVersion has no prefix.
        var preview = await editor.PostChangeAsync("dashboard/settings/preview?game=" + game.Id, page,
            ("minClientVersion", "1.7"), ("game.trackProgress", "true"), ("game.appStoreId", "id42"));
        var config = System.Net.WebUtility.HtmlDecode(
            System.Text.RegularExpressions.Regex.Match(preview.Html, "name=\"config\" value=\"([^\"]*)\"").Groups[1].Value);
        await editor.PostChangeAsync("dashboard/settings/publish?game=" + game.Id, preview.Html, ("config", config));

        var answered = await GameSettingsAsync(game, "d1");
        // Reading the number as a float and comparing it with 1.7f rounds both sides alike; as a
        // double it could differ in the last digits.
        Assert.Equal(1.7f, answered["minClientVersion"]!.GetValue<float>());
        Assert.True(answered["trackProgress"]!.GetValue<bool>());
        Assert.Equal("id42", answered["appStoreId"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task A_change_made_from_an_older_version_is_refused_so_nobody_overwrites_a_change_unseen()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        using var first = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        using var second = await DashboardClient.SignInAsync(server.Handle.ServerAddress, TrackerHarness.AdminToken);
        // Both pages must be read before the first change, so that both carry base version 1.
        var (_, stale) = await second.GetAsync("dashboard/settings?game=" + game.Id);
        var (_, page) = await first.GetAsync("dashboard/settings?game=" + game.Id);
        // Rolling back to the version already in force changes no setting but still publishes
        // version 2, which is enough to make the other page stale.
        await first.PostChangeAsync("dashboard/settings/rollback?game=" + game.Id, page, ("version", "1"));

        // This post still names base 1 while version 2 is published, hence the conflict.
        var refused = await second.PostChangeAsync("dashboard/settings/rollback?game=" + game.Id, stale, ("version", "1"));

        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Contains("changed meanwhile", refused.Html);
        var (_, history) = await first.GetAsync("dashboard/settings?game=" + game.Id);
        Assert.Contains("Published version 2", history);
        Assert.DoesNotContain("Roll back to 3", history);
    }

    [SkippableFact]
    public async Task A_viewer_sees_no_edit_control_and_its_posts_are_refused()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        // The editor's page is needed because a viewer's page has no token, and PostChangeAsync
        // throws when it finds none.
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, editorPage) = await editor.GetAsync("dashboard/settings?game=" + game.Id);
        using var viewer = await DashboardClient.SignInAsync(server.Handle.ServerAddress, ViewerToken);

        foreach (var path in new[] { "dashboard/settings", "dashboard/experiments" })
        {
            var (status, html) = await viewer.GetAsync(path + "?game=" + game.Id);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.DoesNotContain("<form method=\"post\" action=\"/dashboard/settings", html);
            Assert.DoesNotContain("<form method=\"post\" action=\"/dashboard/experiments", html);
            Assert.DoesNotContain("_antiforgery", html);
        }

        // Even with a form an editor's page carried, the viewer's session may change nothing.
        var refused = await viewer.PostChangeAsync("dashboard/settings/rollback?game=" + game.Id, editorPage,
            ("version", "1"));
        // The refusal is 403, for the role, and not the 400 that a bad anti-forgery token gets.
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        var (_, after) = await editor.GetAsync("dashboard/settings?game=" + game.Id);
        Assert.Contains("Published version 1", after);
    }

    /// <summary>
    /// The three cases are no token at all, one the server never issued, and a real one that
    /// belongs to another session.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("made-up-token")]
    [InlineData("other-session")]
    public async Task A_change_without_the_sessions_anti_forgery_token_is_refused(string? token)
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        // The same editor token signs in twice, so the two sessions have equal rights and differ
        // only as sessions.
        using var other = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, page) = await editor.GetAsync("dashboard/settings?game=" + game.Id);
        var (_, otherPage) = await other.GetAsync("dashboard/settings?game=" + game.Id);
        // Base and version are both valid, so only the token can cause the refusal. The fields go
        // through PostRawAsync because PostChangeAsync would add the right token by itself.
        var fields = new List<KeyValuePair<string, string>> { new("base", "1"), new("version", "1") };
        if (token is not null)
        {
            fields.Add(new("_antiforgery", token == "other-session" ? DashboardClient.AntiForgeryToken(otherPage) : token));
        }

        // If both sessions had the same token, the "other-session" case would prove nothing.
        Assert.NotEqual(DashboardClient.AntiForgeryToken(page), DashboardClient.AntiForgeryToken(otherPage));
        var refused = await editor.PostRawAsync("dashboard/settings/rollback?game=" + game.Id, fields);

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        var (_, after) = await editor.GetAsync("dashboard/settings?game=" + game.Id);
        Assert.Contains("Published version 1", after);
    }

    /// <summary>
    /// Each row breaks one rule of a configuration: it is not JSON, a game setting has the wrong
    /// type, the client version is negative, a group has weight 0, or two tests are running at
    /// once.
    /// </summary>
    [SkippableTheory]
    [InlineData("not json", "not understood")]
    [InlineData("""{"gameSettings":{"trackProgress":"yes"}}""", "game settings are not valid")]
    [InlineData("""{"minClientVersion":-1}""", "minimum client version")]
    [InlineData("""{"experiments":[{"id":1,"state":"Running","groups":[{"group":1,"weight":0}]}]}""", "weights must be positive")]
    [InlineData("""{"experiments":[{"id":1,"state":"Running","groups":[{"group":1}]},{"id":2,"state":"Running","groups":[{"group":1}]}]}""", "only one A/B test")]
    public async Task A_configuration_altered_on_its_way_to_publish_is_checked_again_and_refused(string config, string message)
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, page) = await editor.GetAsync("dashboard/settings?game=" + game.Id);

        // The page supplies a valid token and the current base version, so the refusal can only
        // come from the configuration itself.
        var refused = await editor.PostChangeAsync("dashboard/settings/publish?game=" + game.Id, page, ("config", config));

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(message, System.Net.WebUtility.HtmlDecode(refused.Html));
        Assert.True(Same("""{"lives":3}""", (await InitializeAsync(game, "d1")).Settings));
    }
}
