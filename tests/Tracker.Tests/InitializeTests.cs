/*
 * Checks what the "initialize" endpoint answers and what it leaves in the players table, by
 * posting forms to a running tracker and querying its storage directly. The abstract class holds
 * the tests, and the two sealed classes at the end bind them to a SQLite and a PostgreSQL harness,
 * so each case runs on both kinds of storage. Tests of one collection share the harness's default
 * server and its database. Each test therefore registers games of its own and looks only at those
 * games, players or devices.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The start-up handshake: player identity, settings, A/B assignment, server time, quality setting.</summary>
public abstract class InitializeTests(TrackerHarness harness)
{
    /// <summary>
    /// The exact set of members, not a minimum: the test sorts both sides before comparing, so
    /// order here is free, but a member added to or dropped from the answer fails until this list
    /// follows.
    /// </summary>
    private static readonly string[] GameSettingsMembers =
    [
        "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent", "adjustInterstitialAttemptEvent",
        "adjustInterstitialShowEvent", "adjustRewardedShowEvent", "adjustPaymentInitEvent", "adjustGiftEvent",
        "minClientVersion", "appStoreId", "trackProgress", "pushEnabled", "liveTuneEnabled", "subscriptionEnabled",
        "leaderboardEnabled", "legacyMarketingEnabled",
    ];

    /// <summary>
    /// Skippable because harness.Server calls Skip.If when the storage is unavailable; under a
    /// plain Fact that would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Answer_carries_player_settings_and_server_time()
    {
        var game = await harness.Server.NewGameAsync(g =>
        {
            g.MinClientVersion = 1.3f;
            g.GameSettings = new GameSettingsRecord { AppStoreId = "id123", TrackProgress = true, LiveTuneEnabled = true };
            g.RemoteSettings = new JsonObject { ["idfaAuthorizationEnabled"] = true, ["speed"] = 1.5, ["name"] = "x" };
        });

        var answer = await game.PostAsync("initialize", TestGame.DeviceFields("device-a"));

        Assert.Equal(200, answer.Status);
        Assert.Equal(0, answer.Code);
        // The kind is checked first because GetInt64 throws on a JSON string instead of failing
        // with a readable assertion.
        Assert.Equal(JsonValueKind.Number, answer.Json.GetProperty("playerId").ValueKind);
        Assert.True(answer.Json.GetProperty("playerId").GetInt64() > 0);
        // Exact equality holds only because the default server runs on a FakeTimeProvider that
        // stands still; a test that advanced it between the post and this line would break the
        // check.
        Assert.Equal(harness.Time.GetUtcNow().ToUnixTimeMilliseconds(), answer.Json.GetProperty("serverTime").GetInt64());
        // Both records arrive as JSON strings holding JSON text, as the client reads them.
        var settings = JsonNode.Parse(answer.Json.GetProperty("gameSettings").GetString()!)!.AsObject();
        Assert.Equal(GameSettingsMembers.Order(), settings.Select(m => m.Key).Order());
        // Read as float to match the registered 1.3f; widened to double, 1.3f no longer equals
        // 1.3.
        Assert.Equal(1.3f, settings["minClientVersion"]!.GetValue<float>());
        Assert.Equal("id123", settings["appStoreId"]!.GetValue<string>());
        Assert.True(settings["trackProgress"]!.GetValue<bool>());
        // Never set in the record above, so this shows that a flag left at its default is sent as
        // false.
        Assert.False(settings["pushEnabled"]!.GetValue<bool>());
        var remote = JsonNode.Parse(answer.Json.GetProperty("settings").GetString()!)!;
        Assert.True(JsonNode.DeepEquals(new JsonObject { ["idfaAuthorizationEnabled"] = true, ["speed"] = 1.5, ["name"] = "x" }, remote));
        // TryGetProperty also returns true for a member holding null, so these two checks demand
        // that the members are absent when the game has no test and does not ask for quality.
        Assert.False(answer.Json.TryGetProperty("abTestId", out _));
        Assert.False(answer.Json.TryGetProperty("qualitySetting", out _));
    }

    [SkippableFact]
    public async Task A_device_keeps_its_player_per_game_and_its_details_are_updated()
    {
        var game = await harness.Server.NewGameAsync();
        var other = await harness.Server.NewGameAsync();

        var first = await game.NewPlayerAsync("device-1");
        var again = await game.NewPlayerAsync("device-1", deviceModel: "Pixel 9");
        var second = await game.NewPlayerAsync("device-2");
        // The same device id in another game must give a different player: identity is the pair of
        // game and device.
        var elsewhere = await other.NewPlayerAsync("device-1");

        Assert.Equal(first, again);
        Assert.NotEqual(first, second);
        Assert.NotEqual(first, elsewhere);
        // Three initializations in this game came from two devices, so two rows; the other game's
        // player is not counted.
        Assert.Equal(2, (await game.CountRowsAsync())["players"]);
        var model = await game.Server.QueryAsync<string>("SELECT device_model FROM players WHERE id = @Id", new { Id = first });
        Assert.Equal("Pixel 9", Assert.Single(model));
    }

    [SkippableFact]
    public async Task Advertiser_id_sent_at_initialization_is_kept_when_a_later_one_leaves_it_out()
    {
        var game = await harness.Server.NewGameAsync();
        await game.PostAsync("initialize", [.. TestGame.DeviceFields("d"), ("advertiserId", "ad-1")]);
        // DeviceFields carries no advertiserId, so this second initialization leaves it out and
        // must not blank the stored value.
        var player = await game.NewPlayerAsync("d");

        var stored = await game.Server.QueryAsync<string>("SELECT advertiser_id FROM players WHERE id = @Id", new { Id = player });
        Assert.Equal("ad-1", Assert.Single(stored));
    }

    [SkippableFact]
    public async Task Ab_test_assignment_is_stable_per_player_and_answers_the_group_settings()
    {
        var game = await harness.Server.NewGameAsync(g =>
        {
            g.RemoteSettings = new JsonObject { ["color"] = "red", ["lives"] = 3 };
            // Group 1 has no settings and must get the remote settings as they are; group 2
            // overrides only color, so its answer must still carry lives = 3 from the game.
            g.AbTest = new AbTestDefinition
            {
                Id = 42,
                Groups =
                [
                    new AbTestGroup { Group = 1, Weight = 1 },
                    new AbTestGroup { Group = 2, Weight = 1, Settings = new JsonObject { ["color"] = "blue" } },
                ],
            };
        });

        var groups = new Dictionary<string, int>();
        // With equal weights, if each device is as likely to land in either group, all 40 share
        // one with odds of 2 in 2^40, so requiring both groups below does not make the test flaky.
        for (var i = 0; i < 40; i++)
        {
            var answer = await game.PostAsync("initialize", TestGame.DeviceFields("ab-" + i));
            Assert.Equal(42, answer.Json.GetProperty("abTestId").GetInt32());
            var group = answer.Json.GetProperty("abTestGroup").GetInt32();
            var settings = JsonNode.Parse(answer.Json.GetProperty("settings").GetString()!)!;
            var expected = group == 2
                ? new JsonObject { ["color"] = "blue", ["lives"] = 3 }
                : new JsonObject { ["color"] = "red", ["lives"] = 3 };
            Assert.True(JsonNode.DeepEquals(expected, settings), settings.ToJsonString());
            groups["ab-" + i] = group;
        }
        Assert.Equal([1, 2], groups.Values.Distinct().Order());

        // Initializing a known device again must repeat its group rather than draw a new one.
        foreach (var (device, group) in groups.Take(10))
        {
            var again = await game.PostAsync("initialize", TestGame.DeviceFields(device));
            Assert.Equal(group, again.Json.GetProperty("abTestGroup").GetInt32());
        }
    }

    [SkippableFact]
    public async Task Quality_setting_most_reported_for_the_model_is_answered_only_when_the_game_asks_for_it()
    {
        var tuned = await harness.Server.NewGameAsync(g => g.QualityFromReports = true);
        var plain = await harness.Server.NewGameAsync();
        foreach (var game in new[] { tuned, plain })
        {
            // 6 is reported twice, 8 and 3 once each, so the expected 6 cannot be mistaken for the
            // highest (8), the last (3) or the mean (5.75).
            foreach (var quality in new[] { "6", "8", "6", "3" })
            {
                Assert.Equal(0, (await game.PostAsync("performance", ("deviceModel", "Phone X"), ("deviceOs", "OS"),
                    ("qualitySetting", quality), ("initialFps", "30"), ("finalFps", "55"))).Code);
            }
        }

        var known = await tuned.PostAsync("initialize", TestGame.DeviceFields("q1", "Phone X"));
        var unknown = await tuned.PostAsync("initialize", TestGame.DeviceFields("q2", "Phone Y"));
        // This game got the same reports for the same model, so only QualityFromReports can
        // explain the missing member.
        var switchedOff = await plain.PostAsync("initialize", TestGame.DeviceFields("q3", "Phone X"));

        Assert.Equal(6, known.Json.GetProperty("qualitySetting").GetInt32());
        Assert.False(unknown.Json.TryGetProperty("qualitySetting", out _));
        Assert.False(switchedOff.Json.TryGetProperty("qualitySetting", out _));
    }

    /// <summary>
    /// The values reach past the range of a 32-bit integer (9,000,000,000), so both parsing and the
    /// user_age column must hold 64 bits.
    /// </summary>
    [SkippableTheory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(-40_000)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(9_000_000_000)]
    public async Task Any_user_age_is_accepted_and_stored_as_sent(long userAge)
    {
        // A device clock set back before the first launch gives a negative age; that device must still be let in.
        var game = await harness.Server.NewGameAsync();
        // The query below filters by device alone, and every case runs on the shared database, so
        // a fixed id would also find the rows of other cases.
        var device = "age-" + Guid.NewGuid().ToString("N");
        // Replaces the default userAge in place; appending a second one would send the field
        // twice.
        var fields = TestGame.DeviceFields(device).Select(f => f.Item1 == "userAge" ? (f.Item1, userAge.ToString(
            System.Globalization.CultureInfo.InvariantCulture)) : f).ToArray();

        var answer = await game.PostAsync("initialize", fields);

        Assert.Equal(200, answer.Status);
        Assert.Equal(0, answer.Code);
        var stored = await game.Server.QueryAsync<long>("SELECT user_age FROM players WHERE device_id = @Device",
            new { Device = device });
        // Comparing with a one-element list also proves that exactly one row was stored.
        Assert.Equal([userAge], stored);
    }
}

/// <summary>
/// The collection name makes xUnit pass in the one SqliteHarness shared by the classes that carry
/// it, and keeps those classes from running in parallel.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteInitializeTests(SqliteHarness harness) : InitializeTests(harness);

/// <summary>
/// Without PostgreSQL these tests skip, unless the CI variable is set: then PrepareAsync throws and
/// they fail.
/// </summary>
[Collection("postgres")]
public sealed class PostgresInitializeTests(PostgresHarness harness) : InitializeTests(harness);
