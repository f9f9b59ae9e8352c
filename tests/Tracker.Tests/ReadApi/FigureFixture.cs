using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>A game on a server of its own whose clock the test moves day by day, with helpers that report as the client
/// does.</summary>
public sealed class FigureFixture
{
    /// <summary>Day 0 of every fixture, at midnight UTC.</summary>
    public static readonly DateTimeOffset Day0 = new(2025, 3, 1, 0, 0, 0, TimeSpan.Zero);

    private FigureFixture(TestGame game, FakeTimeProvider clock)
    {
        Game = game;
        Clock = clock;
    }

    public TestGame Game { get; }
    public FakeTimeProvider Clock { get; }

    public static async Task<FigureFixture> StartAsync(TrackerHarness harness,
        Action<Roadblock.Tracker.Games.GameRegistration>? configure = null)
    {
        var clock = new FakeTimeProvider(Day0);
        var server = await harness.StartServerAsync(clock);
        return new FigureFixture(await server.NewGameAsync(configure), clock);
    }

    /// <summary>An ISO date of a fixture day.</summary>
    public static string Date(int day) => Day0.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Moves the clock to a day and a time of that day.</summary>
    public void At(int day, TimeSpan timeOfDay = default) => Clock.SetUtcNow(Day0.AddDays(day) + timeOfDay);

    /// <summary>Initializes the device now; the same device is the same player.</summary>
    public Task<long> InitializeAsync(string device, string model = "Pixel 8") => Game.NewPlayerAsync(device, model);

    /// <summary>Initializes a device that reports the given platform code, client version, language and model.</summary>
    public async Task<long> InitializeAsync(string device, int platform, string version, string lang, string model)
    {
        var fields = TestGame.DeviceFields(device, model).Select(f => f.Item1 switch
        {
            "platform" => (f.Item1, platform.ToString(CultureInfo.InvariantCulture)),
            "clientVersion" => (f.Item1, version),
            "lang" => (f.Item1, lang),
            _ => f,
        }).ToArray();
        var answer = await Game.PostAsync("initialize", fields);
        Ok(answer);
        return answer.Json.GetProperty("playerId").GetInt64();
    }

    /// <summary>Sends session entries of the given seconds now.</summary>
    public async Task SessionsAsync(long player, params int[] seconds)
    {
        var data = new JsonObject
        {
            ["impressionDataList"] = new JsonArray([.. seconds.Select((d, i) => (JsonNode)new JsonObject
            {
                ["k"] = player + "_" + (Clock.GetUtcNow().ToUnixTimeSeconds() + i), ["d"] = d, ["i"] = "{}",
            })]),
        }.ToJsonString();
        Ok(await Game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", data)));
    }

    /// <summary>Sends session entries as the client makes them: each ends at a time of a fixture day (its key) and lasts
    /// its seconds.</summary>
    public Task EntriesAsync(long player, params (int Day, TimeSpan End, int Seconds)[] entries) =>
        EntriesAsync(player, entries.Select(e => (e.Day, e.End, e.Seconds, "{}")).ToArray());

    /// <summary>As above, each entry with the ad impressions it carries: (network, format, count, revenue).</summary>
    public Task AdsAsync(long player, int day, TimeSpan end, params (string Network, string Format, int Count, double Revenue)[] ads) =>
        EntriesAsync(player, [(day, end, 30, new JsonObject
        {
            ["impressionDataList"] = new JsonArray([.. ads.Select(a => (JsonNode)new JsonObject
            {
                ["n"] = a.Network, ["f"] = a.Format, ["c"] = a.Count, ["r"] = a.Revenue,
            })]),
        }.ToJsonString())]);

    private async Task EntriesAsync(long player, (int Day, TimeSpan End, int Seconds, string Impressions)[] entries)
    {
        var data = new JsonObject
        {
            ["impressionDataList"] = new JsonArray([.. entries.Select(e => (JsonNode)new JsonObject
            {
                ["k"] = player + "_" + (Day0.AddDays(e.Day) + e.End).ToUnixTimeSeconds(), ["d"] = e.Seconds,
                ["i"] = e.Impressions,
            })]),
        }.ToJsonString();
        Ok(await Game.PostAsync("updateSessionData", ("playerId", player.ToString()), ("sessionData", data)));
    }

    /// <summary>Sends progress records (step, attempts, seconds, status) now.</summary>
    public async Task ProgressAsync(long player, params (string Step, int Count, int Seconds, int Status)[] records)
    {
        var progress = new JsonArray([.. records.Select(r => (JsonNode)new JsonObject
        {
            ["stepName"] = r.Step, ["stepCount"] = r.Count, ["stepDuration"] = r.Seconds, ["status"] = r.Status,
        })]).ToJsonString();
        Ok(await Game.PostAsync("updatePlayerProgress", ("playerId", player.ToString()), ("progress", progress)));
    }

    /// <summary>Reports a payment now.</summary>
    public async Task PayAsync(long player, string receipt, string price, string currency) =>
        Ok(await Game.PostAsync("payment", ("playerId", player.ToString()), ("isSubscription", "0"),
            ("receipt", receipt), ("price", price), ("currency", currency), ("userInitiated", "1")));

    /// <summary>GETs a figure of the game with the admin token; the query string is appended as given.</summary>
    public async Task<Answer> FigureAsync(string figure, string query = "")
    {
        var answer = await Game.Server.AdminGetAsync($"admin/games/{Game.Id}/{figure}{query}");
        Assert.True(answer.Status == 200, figure + ": " + answer.Text);
        return answer;
    }

    private static void Ok(Answer answer) => Assert.True(answer.Code == 0, answer.Text);
}
