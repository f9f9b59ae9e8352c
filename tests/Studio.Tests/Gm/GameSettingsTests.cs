/*
 * Pins down how KorGmGameSettings.CopyFrom merges a server record into the current settings.
 * Strings and the version are replaced when the server gives a usable value, while switches are
 * taken as they stand in the record, so a missing one counts as false. Records come from JSON
 * through the same serializer that the last test uses to fix the written member names and order.
 */
using Roadblock.Engine.Serialization;
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

public sealed class GameSettingsTests
{
    private static readonly RecordSerializer Serializer = new();

    [Fact]
    public void Server_values_replace_given_strings_nonzero_version_and_every_switch()
    {
        var settings = Start(liveTune: false);

        settings.CopyFrom(Read("{\"appStoreId\":\"server-id\",\"minClientVersion\":1.4,\"adjustGiftEvent\":\"gift\",\"liveTuneEnabled\":true,\"trackProgress\":true,\"pushEnabled\":true,\"leaderboardEnabled\":true}"));

        Assert.Equal("server-id", settings.AppStoreId);
        Assert.Equal(1.4f, settings.MinClientVersion);
        Assert.Equal("gift", settings.AdjustGiftEventToken);
        Assert.True(settings.LiveTuneEnabled);
        Assert.True(settings.TrackProgress);
        Assert.True(settings.PushEnabled);
        Assert.True(settings.LeaderboardEnabled);
        // Start built the settings with both of these switches on; the server text leaves them
        // out, and that alone turns them off.
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.False(settings.SubscriptionEnabled);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"minClientVersion\":0}")]
    [InlineData("{\"appStoreId\":null,\"minClientVersion\":0.0}")]
    public void Missing_strings_and_a_zero_version_keep_the_current_values(string json)
    {
        var settings = Start(liveTune: true);
        // Seeds values that differ from a new object's defaults, so the second merge can show that
        // it leaves them alone. The store id is absent here too and must survive both merges.
        settings.CopyFrom(Read("{\"minClientVersion\":1.3,\"adjustFirstOpenEvent\":\"open\"}"));

        settings.CopyFrom(Read(json));

        Assert.Equal("start-id", settings.AppStoreId);
        Assert.Equal(1.3f, settings.MinClientVersion);
        Assert.Equal("open", settings.AdjustFirstOpenEventToken);
    }

    [Fact]
    public void A_missing_switch_turns_off_and_persistent_progress_is_never_taken()
    {
        var settings = Start(liveTune: true);
        Assert.True(settings.LiveTuneEnabled && settings.LegacyMarketingEnabled && settings.PersistentProgressEnabled);

        // The record holds no live tune or marketing switch, so both fall to false. Persistent
        // progress is named explicitly as false and still stays true, because the merge does not
        // take it.
        settings.CopyFrom(Read("{\"PersistentProgressEnabled\":false}"));

        Assert.False(settings.LiveTuneEnabled);
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.True(settings.PersistentProgressEnabled);
    }

    [Fact]
    public void The_record_is_written_with_the_tracker_member_names_in_order()
    {
        var json = Serializer.ToJson(new KorGmGameSettings("id", true, false, true));

        Assert.StartsWith("{\"adjustFirstOpenEvent\":null,", json, StringComparison.Ordinal);
        Assert.Contains("\"minClientVersion\":0.0,\"appStoreId\":\"id\",\"trackProgress\":false", json, StringComparison.Ordinal);
        Assert.EndsWith("\"legacyMarketingEnabled\":true,\"PersistentProgressEnabled\":true}", json, StringComparison.Ordinal);
    }

    private static KorGmGameSettings Start(bool liveTune)
    {
        var settings = new KorGmGameSettings("start-id", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        if (liveTune)
        {
            // The constructor has no live tune argument, so the switch is turned on through a
            // merge. The other two switches are repeated because leaving them out would turn them
            // off.
            settings.CopyFrom(Read("{\"liveTuneEnabled\":true,\"legacyMarketingEnabled\":true,\"subscriptionEnabled\":true}"));
        }

        return settings;
    }

    private static KorGmGameSettings Read(string json) => Serializer.FromJson<KorGmGameSettings>(json)!;
}
