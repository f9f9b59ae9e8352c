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

    /// <summary>A server on the same storage and registry file as another, as a second instance or after a restart.</summary>
    public static Task<TestServer> BesideAsync(TrackerHarness harness, TestServer other) => StartAsync(harness, options =>
    {
        options.Storage = other.Storage;
        options.RegistryPath = Path.Combine(other.Folder, "games.json");
    });

    /// <summary>Compares JSON as values.</summary>
    public static bool Same(string expectedJson, JsonNode? actual) => JsonNode.DeepEquals(JsonNode.Parse(expectedJson), actual);
}
