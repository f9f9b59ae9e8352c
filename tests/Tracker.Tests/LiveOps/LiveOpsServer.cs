using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Servers with editor and viewer tokens, and reading what initialization answers a device.</summary>
internal static class LiveOpsServer
{
    public const string EditorToken = "editor-token-for-tests-0123456789ab";
    public const string ViewerToken = "viewer-token-for-tests-0123456789ab";

    /// <summary>A fresh server of the harness's storage with all three dashboard tokens.</summary>
    public static Task<TestServer> StartAsync(TrackerHarness harness, Action<TrackerOptions>? configure = null) =>
        harness.StartServerAsync(configure: options =>
        {
            options.EditorToken = EditorToken;
            options.ViewerToken = ViewerToken;
            configure?.Invoke(options);
        });

    /// <summary>What a device's initialization answers: the remote settings, and the A/B test and group if any.</summary>
    public static async Task<(JsonObject Settings, int? Test, int? Group)> InitializeAsync(TestGame game, string device)
    {
        var answer = await game.PostAsync("initialize", TestGame.DeviceFields(device));
        Assert.Equal(200, answer.Status);
        var settings = JsonNode.Parse(answer.Json.GetProperty("settings").GetString()!)!.AsObject();
        int? test = answer.Json.TryGetProperty("abTestId", out var t) ? t.GetInt32() : null;
        int? group = answer.Json.TryGetProperty("abTestGroup", out var g) ? g.GetInt32() : null;
        return (settings, test, group);
    }

    /// <summary>The game settings record a device's initialization answers.</summary>
    public static async Task<JsonObject> GameSettingsAsync(TestGame game, string device)
    {
        var answer = await game.PostAsync("initialize", TestGame.DeviceFields(device));
        return JsonNode.Parse(answer.Json.GetProperty("gameSettings").GetString()!)!.AsObject();
    }

    /// <summary>The remote-settings rows of the settings form: one name, type and value per setting.</summary>
    public static (string Key, string Value)[] Rows(params (string Key, string Type, string Value)[] rows) =>
        rows.SelectMany(r => new[] { ("key", r.Key), ("type", r.Type), ("value", r.Value) }).ToArray();

    /// <summary>Publishes remote settings through the settings form: the preview, then its publish button.</summary>
    public static async Task PublishRemoteAsync(DashboardClient editor, TestGame game,
        params (string Key, string Type, string Value)[] rows)
    {
        var (_, page) = await editor.GetAsync("dashboard/settings?game=" + game.Id);
        var preview = await editor.PostChangeAsync("dashboard/settings/preview?game=" + game.Id, page, Rows(rows));
        Assert.True(preview.Status == System.Net.HttpStatusCode.OK, preview.Html);
        var config = System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(preview.Html,
            "name=\"config\" value=\"([^\"]*)\"").Groups[1].Value);
        var published = await editor.PostChangeAsync("dashboard/settings/publish?game=" + game.Id, preview.Html,
            ("config", config));
        Assert.True(published.Status == System.Net.HttpStatusCode.Redirect, published.Html);
    }

    /// <summary>A server on the same storage and registry file as another, as a second instance or after a restart.</summary>
    public static Task<TestServer> BesideAsync(TrackerHarness harness, TestServer other) => StartAsync(harness, options =>
    {
        options.Storage = other.Storage;
        options.RegistryPath = Path.Combine(other.Folder, "games.json");
    });

    /// <summary>Compares JSON as values.</summary>
    public static bool Same(string expectedJson, JsonNode? actual) => JsonNode.DeepEquals(JsonNode.Parse(expectedJson), actual);

    /// <summary>The JSON text of an object, with its members in order.</summary>
    public static string Text(JsonObject value) => value.ToJsonString(new JsonSerializerOptions());
}
