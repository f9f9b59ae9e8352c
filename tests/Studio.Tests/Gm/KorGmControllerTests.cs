/*
 * Runs KorGmController as a behaviour on an engine object and watches what it makes of the
 * tracker's answer: update checks, render resolution, the authorization attempt, and the relay of
 * pause and focus. Most tests follow one path: script an answer on the transport, subscribe to the
 * static events, add the controller, then step frames until the handshake is done. The answer has
 * to be scripted before the frames run, and the subscriptions made before the event they wait for.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmControllerTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Pause_and_focus_within_the_first_fixed_step_are_not_relayed()
    {
        var pauses = new List<bool>();
        var focus = new List<bool>();
        KorGmControllerBase.PauseStateChanged += pauses.Add;
        KorGmControllerBase.FocusStateChanged += focus.Add;
        AddController();

        _engine.Host.Application.Pause(true);
        _engine.Host.Application.Focus(false);
        // This short frame ends before the first fixed step, so both signals are dropped. They are
        // not queued either: after the later frames the lists hold only the second pair, one false
        // and one true.
        _engine.Frame(0.01);
        Assert.Empty(pauses);
        Assert.Empty(focus);
        Assert.True(_engine.Logged("On first frame. Will not fire Pause event."));

        _engine.Frames(3);
        _engine.Host.Application.Pause(false);
        _engine.Host.Application.Focus(true);
        _engine.Frame();

        Assert.Equal([false], pauses);
        Assert.Equal([true], focus);
    }

    /// <summary>
    /// The comparison is strict. Against client 1.3 a minimum of 1.4 raises the event once, while
    /// an equal 1.3 or a lower 1.2 raises nothing.
    /// </summary>
    [Theory]
    [InlineData("1.4", 1)]
    [InlineData("1.3", 0)]
    [InlineData("1.2", 0)]
    public void Update_is_required_once_when_the_server_minimum_is_above_the_client(string minimum, int expected)
    {
        _engine.Device.Version = "1.3";
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(gameSettings: "{\"minClientVersion\":" + minimum + "}"));
        var required = 0;
        KorGmControllerBase.UpdateRequired += () => required++;

        AddController();
        _engine.Frames(10);

        Assert.True(KorGmControllerBase.IsInitialized);
        Assert.Equal(expected, required);
    }

    [Fact]
    public void Ready_offline_before_the_handshake_makes_no_update_check()
    {
        _engine.Reachability = Roadblock.Engine.Platform.NetworkReachability.NotReachable;
        // With stored settings and no connection the controller still becomes ready, although the
        // KorGm client has not finished a handshake. That is why the two IsInitialized flags are
        // checked separately.
        _engine.Store.SetString("settings", "{}");
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(gameSettings: "{\"minClientVersion\":9}"));
        var required = 0;
        KorGmControllerBase.UpdateRequired += () => required++;

        AddController();
        _engine.Frames(5);
        Assert.True(KorGmControllerBase.IsInitialized);
        Assert.True(_engine.Logged("Korvo GM is not initialized yet!"));

        _engine.Reachability = Roadblock.Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork;
        // The handshake now succeeds and brings a minimum of 9, yet no event follows: the check
        // belongs to the moment the controller becomes ready and is not repeated when the client
        // catches up later.
        _engine.Run(2);

        Assert.True(KorGm.IsInitialized);
        Assert.Equal(0, required);
    }

    /// <summary>
    /// The cases lie on a straight line from half size at quality 1 to full size at 10. Quality 4
    /// gives 540 + 540 * 3 / 9 = 720 wide, and the height keeps the same two-thirds ratio, 2340 to
    /// 1560.
    /// </summary>
    [Theory]
    [InlineData(4, 720, 1560, true)]
    [InlineData(1, 540, 1170, true)]
    [InlineData(10, 1080, 2340, false)]
    public void Quality_settings_scale_the_rendered_resolution_while_the_window_keeps_its_size(int quality, int width, int height, bool changed)
    {
        _engine.Device.DisplayWidth = 1080;
        _engine.Device.DisplayHeight = 2340;
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(gameSettings: "{\"liveTuneEnabled\":true}", qualitySetting: quality));
        var resolutions = new List<(int, int)>();
        KorGmControllerBase.ResolutionChanged += (w, h) => resolutions.Add((w, h));

        AddController();
        _engine.Frames(10);

        var screen = _engine.Host.Screen;
        Assert.True(_engine.Logged("Received QualitySetting from Server. QualitySetting: " + quality));
        Assert.Equal((1080, 2340), (screen.Width, screen.Height));
        Assert.Equal((width, height), (screen.RenderWidth, screen.RenderHeight));
        Assert.Equal(width / 1080f, screen.RenderScale, 1e-4f);
        // Quality 10 works out to the size already in use, so no change event is expected.
        Assert.Equal(changed ? [(width, height)] : [], resolutions);
    }

    [Fact]
    public void A_second_controller_is_destroyed_without_building_a_second_client()
    {
        var first = AddController();
        var liveTune = KorGm.LiveTune;

        var second = AddController();
        _engine.Frames(3);

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        // The same LiveTune object as before shows that the second controller did not build a new
        // client over the first one's static state.
        Assert.Same(liveTune, KorGm.LiveTune);
        Assert.Same(first, KorGmControllerBase.Instance);
    }

    /// <summary>
    /// A missing switch counts as on: empty settings lead to one attempt, and only an explicit
    /// false prevents it. The attempt is counted by the log line it leaves on a platform other than
    /// iOS.
    /// </summary>
    [Theory]
    [InlineData("{}", 1)]
    [InlineData("{\"idfaAuthenticationOnInitialize\":false}", 0)]
    public void The_authorization_attempt_at_start_follows_the_remote_switch(string settings, int attempts)
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(settings: settings));

        AddController();
        _engine.Frames(10);

        Assert.Equal(attempts, _engine.CountLogged("Request Authorization is ONLY avaliable in iOS"));
    }

    private KorGmController AddController()
    {
        // The fields are filled in before AddBehaviour, so they are in place whenever the engine
        // first runs the controller.
        var controller = new KorGmController
        {
            GameId = 7,
            SecretKey = GmClient.Secret,
            TrackerUrl = GmClient.TrackerUrl,
            GameSettings = new GameSettings { AppStoreId = "ios-1" },
        };
        return _engine.Host.CreateObject("GM").AddBehaviour(controller);
    }
}
