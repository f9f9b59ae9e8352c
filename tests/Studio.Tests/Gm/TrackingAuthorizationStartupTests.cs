/*
 * Checks that the permission prompt, the Facebook activation and the advertising id post wait for
 * the user's answer and then follow it. The constructor prepares the simulated phone, scripts the
 * tracker's replies and registers a scene whose load creates the controller. Each test then seeds
 * the store or replaces a reply before LoadScene, because start-up reads both, and steps the
 * engine by hand. Outcomes are read from the log, the store, the prompt and the recorded posts.
 */
using Roadblock.Engine.Platform;
using Roadblock.Engine.Scenes;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>
/// The real start-up order on a simulated iPhone: the controller is created with the first scene, the start-up
/// hooks run once it has loaded, the handshake is answered, and the user answers the prompt after all that.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class TrackingAuthorizationStartupTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);
    private readonly SimulatedIos _ios = new();

    public TrackingAuthorizationStartupTests()
    {
        _ios.Install(_engine.Device);
        // The callback is answered within the request itself, so no frame passes between asking
        // for the id and having it. The posts are later checked against this same id.
        _engine.Device.AdvertisingIdentifierProvider = callback =>
        {
            callback("ad-id-9", true, string.Empty);
            return true;
        };
        // Empty settings carry no prompt threshold. The threshold test registers its own reply for
        // the same call before it loads the scene.
        _engine.Transport.Always("initialize", 200, TrackerAnswers.Initialize(settings: "{}"));
        _engine.Transport.Always("updatePlayerAdvertiserId", 200, "{\"ServerReturnCode\":0}");
        _engine.Host.Scenes.Register(new SceneDefinition("Loader", 0, b => b.CreateObject("GM").AddBehaviour(new KorGmController
        {
            GameId = 7,
            SecretKey = GmClient.Secret,
            TrackerUrl = GmClient.TrackerUrl,
        })));
        _engine.Host.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Authorized, "True", 1)]
    [InlineData(TrackingAuthorizationStatus.Denied, "False", 0)]
    public void In_a_later_run_the_sdk_and_the_advertising_id_follow_the_users_answer(TrackingAuthorizationStatus answer, string tracking, int posts)
    {
        // A later run: the id went out in an earlier one, and the user was not asked then.
        _engine.Store.SetInt("gmIsFirstTime", 0);
        _engine.Store.SetInt("gmAdvertisingIdUpdated", 1);

        _engine.Host.Scenes.LoadScene("Loader");
        _engine.Run(1);
        Assert.True(KorGmControllerBase.IsInitialized);
        // Before the answer, initialization is complete but the Facebook part is still waiting, so
        // its activation must not be in the log yet.
        Assert.True(_engine.Logged("[KorFacebookController] : Wait for authorization!"));
        Assert.False(_engine.Logged("Facebook activated"));
        Assert.True(_engine.Logged("Not First Session, Skip Advertiser Id Update"));
        Assert.True(_ios.IsPromptShowing);
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, KorGmIDFAController.IDFAAuthorizationStatus);

        // The answer arrives only after start-up has settled, and the engine must run on for it to
        // take effect. Denied still activates Facebook once, with tracking False, but sends no id.
        _ios.Answer(answer);
        _engine.Run(15);

        Assert.Equal(1, _engine.CountLogged("[KorFacebookController] : FacebookAdvertiserTrackingEnabled: " + tracking));
        Assert.Equal(1, _engine.CountLogged("[AppEventsSdk] SetAdvertiserTrackingEnabled(" + tracking + ")"));
        Assert.Equal(1, _engine.CountLogged("Facebook activated"));
        var sent = _engine.Transport.To("updatePlayerAdvertiserId");
        Assert.Equal(posts, sent.Count);
        // This passes on an empty list, so the denied case rests on the count above. Single also
        // fails a post that carries the field twice or not at all.
        Assert.All(sent, p => Assert.Equal("ad-id-9", p.Fields.Single(f => f.Key == "advertiserId").Value));
    }

    [Fact]
    public void Below_the_threshold_the_start_attempt_is_counted_and_the_status_stays_undecided()
    {
        // With a threshold of 2, the single start made here brings the stored count to 1, which is
        // below it, so no prompt appears.
        _engine.Transport.Always("initialize", 200, TrackerAnswers.Initialize(settings: "{\"idfaAuthorizationInitialThreshold\":2}"));

        _engine.Host.Scenes.LoadScene("Loader");
        _engine.Run(2);

        Assert.True(KorGmControllerBase.IsInitialized);
        Assert.False(_ios.IsPromptShowing);
        Assert.Equal(1, _engine.Store.GetInt("idfaAuthorizationTotalTryCount"));
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, KorGmIDFAController.IDFAAuthorizationStatus);
    }
}
