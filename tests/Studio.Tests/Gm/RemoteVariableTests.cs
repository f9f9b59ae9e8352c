/*
 * Tests how typed remote variables take their values from a settings JSON. GmClient.Receive hands
 * the text to a manual engine, and a test then compares value, IsUpdated and the log with the keys
 * in it. The order of construction and arrival matters: a variable that exists already follows the
 * arrival, while a later one reads the settings as it is made. xUnit builds a new instance for
 * each test, so no settings carry over through the engine field.
 */
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.RemoteSettings;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class RemoteVariableTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_variable_made_before_the_settings_keeps_its_default_then_follows_them()
    {
        var speed = new RemoteInt("speed", 3);
        var updates = 0;
        speed.ValueUpdated += () => updates++;
        Assert.Equal(3, (int)speed);
        Assert.False(speed.IsUpdated);

        GmClient.Receive(_engine, "{\"speed\":7}");

        Assert.Equal(7, (int)speed);
        Assert.Equal(3, speed.Default);
        Assert.True(speed.IsUpdated);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_variable_made_after_the_settings_starts_with_their_value()
    {
        GmClient.Receive(_engine, "{\"name\":\"fast\",\"ratio\":2.5,\"on\":\"yes\",\"count\":2.5}");

        Assert.Equal("fast", (string?)new RemoteString("name", null));
        Assert.Equal(2.5f, (float)new RemoteFloat("ratio", 1f));
        // A key that is present but of an unfit form does not fall back to the default: "yes"
        // gives false, not true, and the fraction 2.5 gives the integer 0, neither 2 nor 9.
        Assert.False(new RemoteBool("on", true));
        Assert.Equal(0, (int)new RemoteInt("count", 9));
    }

    [Fact]
    public void A_missing_key_is_logged_at_each_arrival_and_keeps_the_value()
    {
        var flag = new RemoteBool("absent", true);

        GmClient.Receive(_engine, "{\"other\":1}");

        Assert.True(flag);
        Assert.False(flag.IsUpdated);
        Assert.Equal(1, _engine.CountLogged("Key: 'absent' does not exist in MoxRemoteSettings."));
    }

    [Fact]
    public void An_empty_key_never_changes_nor_logs_and_texts_follow_the_value()
    {
        var none = new RemoteInt(string.Empty, 5);
        var text = new RemoteString("name", null);
        var flag = new RemoteBool("flag", true);
        Assert.Null(text.ToString());

        GmClient.Receive(_engine, "{\"\":1,\"name\":\"n\",\"flag\":true}");

        Assert.Equal(5, (int)none);
        Assert.False(none.IsUpdated);
        Assert.Equal("n", text.ToString());
        Assert.Equal("True", flag.ToString());
        Assert.False(_engine.Logged("does not exist"));
    }

    [Fact]
    public void A_disposed_variable_stops_following()
    {
        var speed = new RemoteInt("speed", 3);
        // Disposal has to come before the arrival; the variable then keeps its last value, here
        // still the default.
        speed.Dispose();

        GmClient.Receive(_engine, "{\"speed\":7}");

        Assert.Equal(3, (int)speed);
    }
}
