/*
 * Checks KorGm.RemoteSettings: how its lookups convert JSON values, and when settings count as
 * received and the provider as initialized. The conversion tests feed one settings text through
 * GmClient.Receive and read it back under a chosen culture. Others set the reachability, stored
 * text or transport answer, call GmClient.Start and then run frames or time. Handlers are attached
 * before the start so that no signal is missed.
 */
using System.Globalization;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class RemoteSettingsTests : IDisposable
{
    private const string Settings = "{\"half\":1.5,\"two\":2.0,\"intTwo\":2,\"twelve\":\"12\",\"yes\":true,\"upper\":\"TRUE\",\"one\":1,"
        + "\"big\":3000000000,\"neg\":-4,\"text\":\"0.5\",\"spaced\":\" 8 \",\"nothing\":null,\"obj\":{\"k\":1},"
        + "\"list\":[1,\"2\",\"x\",3.5],\"words\":[\"x\"],\"mixed\":[true,2,\"a\",null,1.25]}";

    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A key that is missing or null gives the caller's fallback, -1 for int, but a value that does
    /// not convert gives 0. So "half" is 0 because "1.5" is no integer, and "big" is 0 because
    /// 3000000000 exceeds the int range. Under de-DE the dot groups digits, so the text "0.5" reads
    /// as 5, while the number 1.5 becomes "1,5" and reads back as 1.5.
    /// </summary>
    public static TheoryData<string, string, string, object> Lookups => new()
    {
        { "en-US", "int", "half", 0 },
        { "en-US", "int", "two", 2 },
        { "en-US", "int", "twelve", 12 },
        { "en-US", "int", "yes", 0 },
        { "en-US", "int", "big", 0 },
        { "en-US", "int", "neg", -4 },
        { "en-US", "int", "spaced", 8 },
        { "en-US", "int", "missing", -1 },
        { "en-US", "int", "nothing", -1 },
        { "en-US", "float", "intTwo", 2f },
        { "en-US", "float", "half", 1.5f },
        { "en-US", "float", "text", 0.5f },
        { "en-US", "bool", "upper", true },
        { "en-US", "bool", "one", false },
        { "en-US", "bool", "yes", true },
        { "en-US", "string", "yes", "True" },
        { "en-US", "string", "half", "1.5" },
        { "de-DE", "int", "half", 0 },
        { "de-DE", "int", "two", 2 },
        { "de-DE", "float", "half", 1.5f },
        { "de-DE", "float", "intTwo", 2f },
        { "de-DE", "float", "text", 5f },
        { "de-DE", "string", "half", "1,5" },
        { "de-DE", "bool", "upper", true },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Values_convert_through_their_text_in_the_current_culture(string culture, string kind, string key, object expected)
    {
        GmClient.Receive(_engine, Settings);
        var settings = KorGm.RemoteSettings;

        // The cast gives the switch the type object, as its arms share no other. Each value is
        // boxed as its own type, so the rows check the type as well as the number.
        var actual = InCulture(culture, () => kind switch
        {
            "int" => (object)settings.GetInt(key, -1),
            "float" => settings.GetFloat(key, -1f),
            "bool" => settings.GetBool(key, false),
            _ => settings.GetString(key, "default")!,
        });

        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Arrays_convert_element_by_element_skipping_what_does_not_convert(string culture)
    {
        GmClient.Receive(_engine, Settings);
        var settings = KorGm.RemoteSettings;
        var fallback = new List<int> { 9 };

        InCulture(culture, () =>
        {
            // 1 and "2" convert, "x" is skipped, and 3.5 comes out as 4, unlike GetInt, which
            // gives 0 for 1.5.
            Assert.Equal([1, 2, 4], settings.GetArray("list", fallback));
            // When no element converts, the answer is a copy of the fallback, so changing it
            // leaves the caller's list alone.
            var copy = settings.GetArray("words", fallback);
            Assert.Equal([9], copy);
            Assert.NotSame(fallback, copy);
            // As strings, all five elements are kept, null included, and 1.25 is written with the
            // culture's decimal sign.
            Assert.Equal(["True", "2", "a", null, 1.25.ToString(CultureInfo.CurrentCulture)], settings.GetArray("mixed", new List<string?>()));
            Assert.Equal([9], settings.GetArray("half", fallback));
            return 0;
        });

        Assert.True(_engine.Logged("Incoming object is NOT list!!!!"));
    }

    [Fact]
    public void Get_object_returns_the_settings_own_map_or_a_fresh_copy_of_the_default()
    {
        GmClient.Receive(_engine, Settings);
        var settings = KorGm.RemoteSettings;
        var fallback = new Dictionary<string, object?> { ["d"] = 1L };

        // This write goes into the map the settings hold, so the lookup below finds it again.
        // "half" is no object, so its answer is a copy and "changed" does not reach the fallback.
        settings.GetObject("obj", fallback)["added"] = true;
        var copy = settings.GetObject("half", fallback);
        copy["changed"] = 2L;

        Assert.Equal(true, settings.GetObject("obj", fallback)["added"]);
        Assert.Single(fallback);
        Assert.Equal(1L, copy["d"]);
    }

    [Fact]
    public void Lookups_before_any_answer_log_and_answer_the_fallback_even_with_stored_settings()
    {
        // Text in the store is not enough: without a start nothing has loaded it, so the fallback
        // is given.
        _engine.Store.SetString("settings", "{\"a\":5}");

        Assert.Equal(-1, KorGm.RemoteSettings.GetInt("a", -1));
        Assert.False(KorGm.RemoteSettings.HasKey("a"));
        Assert.True(_engine.Logged("MoxRemoteSettings did NOT received!"));
    }

    [Fact]
    public void Offline_with_stored_settings_serves_them_then_the_server_replaces_them()
    {
        _engine.Store.SetString("settings", "{\"a\":5}");
        _engine.Reachability = NetworkReachability.NotReachable;
        // This answer is not used until the network is back; the start itself is offline and
        // serves the stored 5.
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(settings: "{\"a\":6}"));
        var received = new List<bool>();
        var initialized = new List<bool>();
        KorGm.RemoteSettings.RemoteSettingsReceived += received.Add;
        KorGm.RemoteSettings.Initialized += initialized.Add;

        GmClient.Start(_engine);

        Assert.Equal([true], received);
        Assert.Empty(initialized);
        Assert.Equal(5, KorGm.RemoteSettings.GetInt("a", 0));
        // RemoteSettingsReceived was raised within Start, but Initialized needs frames to pass.
        _engine.Frames(2);
        Assert.Equal([true], initialized);
        Assert.True(KorGm.RemoteSettings.IsInitialized);

        _engine.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _engine.Run(1.5);

        Assert.Equal([true, true], received);
        Assert.Equal([true, true], initialized);
        Assert.Equal(6, KorGm.RemoteSettings.GetInt("a", 0));
        Assert.Equal("{\"a\":6}", _engine.Store.GetString("settings"));
    }

    [Fact]
    public void A_signal_while_the_previous_one_still_waits_replaces_it_so_ready_carries_the_latest_result()
    {
        _engine.Reachability = NetworkReachability.NotReachable;
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(settings: "{\"a\":6}"));
        var initialized = new List<bool>();
        KorGm.RemoteSettings.Initialized += initialized.Add;
        // With time stopped, the first signal, which would carry false as nothing is stored,
        // cannot go out. The server's answer then replaces it, and only true is raised once time
        // runs again.
        _engine.Host.Time.TimeScale = 0f;

        GmClient.Start(_engine);
        _engine.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _engine.Run(1.5);
        Assert.True(KorGm.IsInitialized);
        Assert.True(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Empty(initialized);

        _engine.Host.Time.TimeScale = 1f;
        _engine.Frames(3);

        Assert.Equal([true], initialized);
        Assert.Equal(6, KorGm.RemoteSettings.GetInt("a", 0));
        Assert.False(_engine.Logged("Coroutine ALREADY exists!"));
    }

    [Fact]
    public void Offline_without_stored_settings_is_ready_without_settings()
    {
        _engine.Reachability = NetworkReachability.NotReachable;
        var initialized = new List<bool>();
        KorGm.RemoteSettings.Initialized += initialized.Add;

        GmClient.Start(_engine);
        _engine.Frames(3);

        // False tells the handler that the provider is ready but has no settings, so lookups give
        // their fallbacks.
        Assert.Equal([false], initialized);
        Assert.True(KorGm.RemoteSettings.IsInitialized);
        Assert.False(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(3, KorGm.RemoteSettings.GetInt("a", 3));
    }

    [Fact]
    public void A_failed_attempt_switches_to_offline_mode()
    {
        _engine.Store.SetString("settings", "{\"a\":5}");
        // The request fails with 503, and the stored settings then serve as they do offline.
        _engine.Transport.Answer(503, null);

        GmClient.Start(_engine);
        _engine.Frames(6);

        Assert.Equal(KorGm.InitializationStatus.Failed, KorGm.Status);
        Assert.True(KorGm.RemoteSettings.IsInitialized);
        Assert.Equal(5, KorGm.RemoteSettings.GetInt("a", 0));
    }

    [Fact]
    public void An_answer_without_settings_leaves_the_provider_waiting_for_good()
    {
        var ran = 0;
        KorGm.RemoteSettings.DoAfterInitialized(() => ran++);

        // KorGm itself finishes without a settings value, but the provider stays uninitialized, so
        // the callback does not run and nothing is stored.
        GmClient.Receive(_engine, null);
        _engine.Frames(5);

        Assert.True(KorGm.IsInitialized);
        Assert.False(KorGm.RemoteSettings.IsInitialized);
        Assert.Equal(0, ran);
        Assert.False(_engine.Store.HasKey("settings"));
    }

    [Fact]
    public void Settings_that_are_not_an_object_are_stored_and_answer_fallbacks()
    {
        // The array counts as received and is stored as it came, but it has no keys to look up.
        GmClient.Receive(_engine, "[1,2]");

        Assert.True(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(4, KorGm.RemoteSettings.GetInt("a", 4));
        Assert.Equal("[1,2]", _engine.Store.GetString("settings"));
    }

    private static T InCulture<T>(string name, Func<T> read)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        // A failed assertion inside read must not leave the culture changed for later tests. The
        // work has to be done before read returns, as the old culture is back right after.
        try
        {
            return read();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
