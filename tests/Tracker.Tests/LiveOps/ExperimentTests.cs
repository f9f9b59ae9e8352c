/*
 * Runs A/B tests through the dashboard's forms over plain HTTP and checks their effect from the
 * device's side, by what initialization answers. A test here starts its own server, makes a game,
 * signs in as an editor, and then works through CreateAsync and ActAsync. Both helpers fetch the
 * experiments page right before posting, because the post carries the anti-forgery token and the
 * base version of that page. A device's expected settings are the game's remote settings with the
 * overrides of its group laid on top.
 */
using System.Net;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>A/B tests run from the dashboard: the split of new players, players keeping their group, pausing, and
/// stopping with the group whose settings everyone gets.</summary>
[Collection("sqlite")]
public sealed class ExperimentTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task A_started_test_splits_new_players_by_weight_and_a_player_keeps_its_group()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3, ["mode"] = "calm" });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        // Weights 1 and 1 ask for an even split. Each group overrides a different key, so the
        // settings show both the override and the game's value left beneath it: group 1 gets lives
        // 5 with mode calm, group 2 gets lives 3 with mode fast.
        await CreateAndStartAsync(editor, game, 7, ("1", "1", """{"lives":5}"""), ("2", "1", """{"mode":"fast"}"""));

        var groups = new Dictionary<int, int>();
        for (var i = 0; i < 2000; i++)
        {
            // A different device name on each pass makes each one a new player.
            var (settings, test, group) = await InitializeAsync(game, "split-" + i);
            Assert.Equal(7, test);
            Assert.True(Same(group == 1 ? """{"lives":5,"mode":"calm"}""" : """{"lives":3,"mode":"fast"}""", settings));
            // A group not seen yet counts as 0, so its first player makes it 1.
            groups[group!.Value] = groups.GetValueOrDefault(group.Value) + 1;
        }

        // Sorting makes the check independent of which group was met first; it fails on an empty
        // group as well as on an unknown one.
        Assert.Equal([1, 2], groups.Keys.Order());
        // An even split of 2000 expects 1000 in group 1. For independent draws the standard
        // deviation is about 22, so a margin of 100 is more than four deviations. Group 2 holds
        // the remainder and needs no check of its own.
        Assert.InRange(groups[1], 900, 1100);
        // This device was already placed during the loop, so both calls are repeat starts and must
        // agree on the group.
        var again = await InitializeAsync(game, "split-17");
        var first = await InitializeAsync(game, "split-17");
        Assert.Equal(again.Group, first.Group);
    }

    [SkippableFact]
    public async Task A_paused_test_serves_the_games_settings_and_on_resume_players_are_back_in_their_group()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        await CreateAndStartAsync(editor, game, 1, ("1", "1", """{"lives":1}"""), ("2", "1", """{"lives":2}"""));
        // The groups are noted while the test runs, to be compared once it has been paused and
        // resumed.
        var before = new Dictionary<string, int?>();
        for (var i = 0; i < 20; i++)
        {
            before["p" + i] = (await InitializeAsync(game, "p" + i)).Group;
        }

        await ActAsync(editor, game, "pause", 1);
        var paused = await InitializeAsync(game, "p0");
        Assert.Equal((null, null), (paused.Test, paused.Group));
        Assert.True(Same("""{"lives":3}""", paused.Settings));

        // Resuming goes through the same start action as the first run.
        await ActAsync(editor, game, "start", 1);
        foreach (var (device, group) in before)
        {
            var resumed = await InitializeAsync(game, device);
            Assert.Equal((1, group), (resumed.Test, resumed.Group));
            // Each group's override equals its own number, so the expected JSON is built from the
            // group: group 2 gives {"lives":2}. A device without a group would leave invalid JSON
            // here and fail the test.
            Assert.True(Same("{\"lives\":" + group + "}", resumed.Settings));
        }
    }

    [SkippableFact]
    public async Task Stopping_with_a_kept_group_gives_everyone_its_settings_at_the_next_start()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3, ["mode"] = "calm" });
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        // Group 1 overrides nothing and group 2 changes only lives, so keeping group 2 must give
        // lives 9 and leave mode as the game has it.
        await CreateAndStartAsync(editor, game, 2, ("1", "1", "{}"), ("2", "1", """{"lives":9}"""));
        var inTest = await InitializeAsync(game, "player");

        await ActAsync(editor, game, "stop", 2, ("winner", "2"));

        // One device started during the test and the other starts only after the stop; both must
        // get the kept settings and belong to no test.
        foreach (var device in new[] { "player", "newcomer" })
        {
            var after = await InitializeAsync(game, device);
            Assert.Equal((null, null), (after.Test, after.Group));
            Assert.True(Same("""{"lives":9,"mode":"calm"}""", after.Settings));
        }

        // Shows that the player really was in the test before the stop, without which the null
        // group above would prove nothing.
        Assert.NotNull(inTest.Group);
        // The stopped test stays listed with its kept group and a link to its results, but the
        // page offers no start form.
        var (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.Id);
        Assert.Contains("Stopped", page);
        Assert.Contains("2 (kept)", page);
        Assert.Contains("href=\"/dashboard/ab-groups?game=" + game.Id, page);
        Assert.DoesNotContain("/dashboard/experiments/start", page);
    }

    [SkippableTheory]
    [InlineData("id", "0", "Must be a positive whole number")]
    [InlineData("name", "", "A name of 1 to 100 characters")]
    [InlineData("weight", "0", "The weight must be a whole number")]
    [InlineData("overrides", "[1]", "The overrides must be a JSON object")]
    [InlineData("group", "1", "Group 1 is there twice")]
    public async Task A_bad_test_is_refused_beside_its_field_and_nothing_is_published(string field, string value,
        string message)
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync();
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        var (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.Id);
        var fields = new Dictionary<string, string[]>
        {
            ["id"] = ["4"], ["name"] = ["Lives"], ["group"] = ["1", "2"], ["weight"] = ["1", "1"], ["overrides"] = ["{}", "{}"],
        };
        // Only the last value of the field is spoiled. For id and name that is the sole value; for
        // the others it is the second group's, so "1" in the group field turns groups 1 and 2 into
        // 1 and 1.
        fields[field][^1] = value;

        // A field with two values is sent as two pairs of the same key, in order, so the first
        // weight and the first overrides go with the first group.
        var refused = await editor.PostChangeAsync("dashboard/experiments/create?game=" + game.Id, page,
            fields.SelectMany(f => f.Value.Select(v => (f.Key, v))).ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        // The page is decoded first so that characters written as HTML entities compare as plain
        // text. The message must open the error span, not merely occur somewhere on the page.
        Assert.Matches("<span class=\"field-error\" role=\"alert\">" + message, System.Net.WebUtility.HtmlDecode(refused.Html));
        var (_, after) = await editor.GetAsync("dashboard/experiments?game=" + game.Id);
        Assert.Contains("no A/B test yet", after);
    }

    [SkippableFact]
    public async Task Only_one_test_runs_at_a_time_and_a_stopped_test_does_not_start_again()
    {
        var server = await StartAsync(harness);
        var game = await server.NewGameAsync();
        using var editor = await DashboardClient.SignInAsync(server.Handle.ServerAddress, EditorToken);
        await CreateAndStartAsync(editor, game, 1, ("1", "1", "{}"), ("2", "1", "{}"));
        // Creating a second test while the first runs is accepted; only starting it is refused.
        await CreateAsync(editor, game, 2, ("1", "1", "{}"), ("2", "1", "{}"));

        var second = await ActAsync(editor, game, "start", 2, expect: HttpStatusCode.Conflict);
        Assert.Contains("Test 1 is running", second);
        await ActAsync(editor, game, "stop", 1, ("winner", "1"));
        var restarted = await ActAsync(editor, game, "start", 1, expect: HttpStatusCode.Conflict);
        Assert.Contains("Only a test that has not run yet or is paused can start", restarted);
        // Test 1 is stopped and test 2 never started, so a device is in neither.
        Assert.Null((await InitializeAsync(game, "x")).Test);
    }

    private static async Task CreateAndStartAsync(DashboardClient editor, TestGame game, int id,
        params (string Group, string Weight, string Overrides)[] groups)
    {
        await CreateAsync(editor, game, id, groups);
        await ActAsync(editor, game, "start", id);
    }

    /// <summary>
    /// Sends one group, weight and overrides triple per group, repeating the keys. Success is a
    /// redirect, which the client sees as such because it does not follow redirects; otherwise the
    /// assertion shows the returned page.
    /// </summary>
    private static async Task CreateAsync(DashboardClient editor, TestGame game, int id,
        params (string Group, string Weight, string Overrides)[] groups)
    {
        var (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.Id);
        var fields = new List<(string, string)> { ("id", id.ToString()), ("name", "Test of " + id) };
        foreach (var (group, weight, overrides) in groups)
        {
            fields.AddRange([("group", group), ("weight", weight), ("overrides", overrides)]);
        }

        var made = await editor.PostChangeAsync("dashboard/experiments/create?game=" + game.Id, page, [.. fields]);
        Assert.True(made.Status == HttpStatusCode.Redirect, made.Html);
    }

    /// <summary>
    /// Posts one action on an existing test and returns the answer's HTML, so that a caller
    /// expecting a refusal can read its message. The page is fetched anew each time because an
    /// earlier action may have moved the version on, and a stale base would be refused.
    /// </summary>
    private static async Task<string> ActAsync(DashboardClient editor, TestGame game, string action, int test,
        (string, string)? extra = null, HttpStatusCode expect = HttpStatusCode.Redirect)
    {
        var (_, page) = await editor.GetAsync("dashboard/experiments?game=" + game.Id);
        var fields = new List<(string, string)> { ("test", test.ToString()) };
        if (extra is { } more)
        {
            fields.Add(more);
        }

        var done = await editor.PostChangeAsync("dashboard/experiments/" + action + "?game=" + game.Id, page, [.. fields]);
        Assert.True(done.Status == expect, done.Status + ": " + done.Html);
        return done.Html;
    }
}
