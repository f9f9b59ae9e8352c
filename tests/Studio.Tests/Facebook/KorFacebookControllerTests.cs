/*
 * Checks the order in which KorFacebookController drives the app-events SDK: initialize, set the
 * tracking flag, then activate. Off iOS the calls are read back from the engine's log lines; on
 * iOS the tests install a simulated system on the engine's device and swap in a recording SDK
 * before calling Initialize. The recorder completes inside its own Initialize, so whatever does
 * not wait for an authorization answer has already happened when the controller's call returns.
 */
using Roadblock.Engine.Platform;
using Roadblock.Studio.Facebook;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Tests.Gm;

namespace Roadblock.Studio.Tests.Facebook;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorFacebookControllerTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Off_ios_tracking_is_enabled_and_then_the_activation_is_reported()
    {
        _engine.Device.Platform = RuntimePlatform.Android;

        KorFacebookController.Initialize();

        var calls = _engine.Lines.Select(l => l.Text).Where(t => t.StartsWith("[AppEventsSdk]", StringComparison.Ordinal));
        Assert.Equal(["[AppEventsSdk] Initialize", "[AppEventsSdk] SetAdvertiserTrackingEnabled(True)", "[AppEventsSdk] ActivateApp"], calls);
        Assert.True(_engine.Logged("Request Authorization is ONLY avaliable in iOS"));
        Assert.True(_engine.Logged("[KorFacebookController] : Facebook activated"));
    }

    [Fact]
    public void On_ios_the_activation_waits_for_the_authorization_answer()
    {
        var ios = new SimulatedIos().Install(_engine.Device);
        var sdk = new RecordingSdk();
        KorFacebookController.Sdk = sdk;

        KorFacebookController.Initialize();
        Assert.Equal(["Initialize"], sdk.Calls);
        KorGmIDFAController.TryToInitiateAuthorization(true, true, null);
        // The request alone changes nothing: neither the tracking flag nor the activation may go
        // out until the user has answered.
        Assert.Equal(["Initialize"], sdk.Calls);

        ios.Answer(TrackingAuthorizationStatus.Authorized);

        Assert.Equal(["Initialize", "Tracking True", "Activate"], sdk.Calls);
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Denied, "Tracking False")]
    [InlineData(TrackingAuthorizationStatus.Restricted, "Tracking False")]
    [InlineData(TrackingAuthorizationStatus.Authorized, "Tracking True")]
    public void On_ios_an_answer_given_in_an_earlier_run_sets_tracking_and_activates_at_once(TrackingAuthorizationStatus os, string tracking)
    {
        new SimulatedIos(os).Install(_engine.Device);
        var sdk = new RecordingSdk();
        KorFacebookController.Sdk = sdk;

        KorFacebookController.Initialize();

        Assert.Equal(["Initialize", tracking, "Activate"], sdk.Calls);
        // Without the wait message in the log, the stored answer was used directly and not through
        // the waiting path.
        Assert.False(_engine.Logged("Wait for authorization!"));
    }

    [Fact]
    public void The_sdk_screens_freeze_and_release_the_game_time()
    {
        var sdk = new RecordingSdk();
        KorFacebookController.Sdk = sdk;
        KorFacebookController.Initialize();

        // False means the game is hidden behind an SDK screen and sets the time scale to 0; true
        // brings it back to 1. The callback is non-null here because the recorder stored it during
        // Initialize.
        sdk.Visibility!(false);
        Assert.Equal(0f, _engine.Host.Time.TimeScale);
        sdk.Visibility(true);
        Assert.Equal(1f, _engine.Host.Time.TimeScale);
    }

    private sealed class RecordingSdk : IAppEventsSdk
    {
        public List<string> Calls { get; } = [];

        public Action<bool>? Visibility { get; private set; }

        public bool IsInitialized { get; private set; }

        public void Initialize(Action onInitComplete, Action<bool> onGameVisibilityChanged)
        {
            Calls.Add("Initialize");
            Visibility = onGameVisibilityChanged;
            IsInitialized = true;
            // Runs last, after IsInitialized is set, so a completion handler that reads the flag
            // sees true.
            onInitComplete();
        }

        public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("Tracking " + enabled);

        public void ActivateApp() => Calls.Add("Activate");
    }
}
