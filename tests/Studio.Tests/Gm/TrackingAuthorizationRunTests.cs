using Roadblock.Engine.Platform;
using Roadblock.Engine.Scenes;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>
/// Whole starts of the game on a simulated iPhone, in the real start-up order (controller with the first scene,
/// start-up hooks once it has loaded, then the handshake's answer): whatever the user and the remote settings decide,
/// the app activation of each start is reported once, and a prompt the user never answered is asked again at the
/// next start. A start that ends with the prompt still showing reports none: it waits for an answer that never comes.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class TrackingAuthorizationRunTests
{
    private const int SecondsOnScreen = 4;

    /// <summary>What the user does on the game's own screen, when it shows one.</summary>
    public enum Screen
    {
        /// <summary>No screen listens: the system asks directly.</summary>
        None,

        /// <summary>The player presses "Not now": the screen closes without going on.</summary>
        NotNow,
    }

    /// <summary>
    /// One start. <c>Os</c> is the system's status when the start begins; <c>Answer</c> the user's answer to a prompt,
    /// null to leave it open (the game ends with it showing). The expectations: whether the prompt shows, the
    /// activations reported (none in a start that ends while the question is open: it still waits for the answer),
    /// the status and the stored try count and request flag after the start.
    /// </summary>
    public sealed record Start(
        string Settings,
        TrackingAuthorizationStatus Os,
        Screen Screen,
        TrackingAuthorizationStatus? Answer,
        bool Prompted,
        int Activations,
        IDFAAuthorizationStatus StatusAfter,
        int TriesAfter,
        int RequestedAfter);

    /// <summary>A named sequence of starts on one installation.</summary>
    public sealed record Run(string Name, Start[] Starts)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Run> Runs => new()
    {
        new("nothing asked at start", [new("{\"idfaAuthenticationOnInitialize\":false}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, false, 1, IDFAAuthorizationStatus.NotDetermined, 0, 0)]),
        new("below the threshold", [new("{\"idfaAuthorizationInitialThreshold\":2}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, false, 1, IDFAAuthorizationStatus.NotDetermined, 1, 0)]),
        new("disabled remotely", [new("{\"idfaAuthorizationEnabled\":false}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, false, 1, IDFAAuthorizationStatus.NotDetermined, 0, 0)]),
        new("not now on the game's screen", [new("{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, Screen.NotNow, null, false, 1, IDFAAuthorizationStatus.NotDetermined, 1, 0)]),
        new("authorized", [new("{}", TrackingAuthorizationStatus.NotDetermined, Screen.None, TrackingAuthorizationStatus.Authorized, true, 1, IDFAAuthorizationStatus.Authorized, 1, 1)]),
        new("denied", [new("{}", TrackingAuthorizationStatus.NotDetermined, Screen.None, TrackingAuthorizationStatus.Denied, true, 1, IDFAAuthorizationStatus.Denied, 1, 1)]),
        new("answered in an earlier run", [new("{}", TrackingAuthorizationStatus.Denied, Screen.None, null, false, 1, IDFAAuthorizationStatus.Denied, 0, 0)]),
        new("prompt left open, then a new start",
        [
            new("{}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, true, 0, IDFAAuthorizationStatus.NotDetermined, 1, 1),
            new("{}", TrackingAuthorizationStatus.NotDetermined, Screen.None, TrackingAuthorizationStatus.Authorized, true, 1, IDFAAuthorizationStatus.Authorized, 2, 1),
        ]),
        new("prompt left open, then a start below a raised threshold",
        [
            new("{}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, true, 0, IDFAAuthorizationStatus.NotDetermined, 1, 1),
            new("{\"idfaAuthorizationInitialThreshold\":3}", TrackingAuthorizationStatus.NotDetermined, Screen.None, null, false, 1, IDFAAuthorizationStatus.NotDetermined, 2, 0),
        ]),
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_start_reports_the_activation_once(Run run)
    {
        var store = new MemoryKeyValueStore();
        for (var i = 0; i < run.Starts.Length; i++)
        {
            var start = run.Starts[i];
            var context = $"{run.Name}, start {i + 1}";
            using var engine = new ManualEngine(ManualEngineOptions.Gm with { Store = store });
            var ios = new SimulatedIos(start.Os).Install(engine.Device);
            if (start.Screen == Screen.NotNow)
            {
                KorGmIDFAController.IDFACustomUiAuthorizationInitiated += (_, _) => KorGmIDFAController.ExecuteCallback();
            }

            StartGame(engine, start.Settings);
            Assert.True(KorGmControllerBase.IsInitialized, context);
            Assert.True(start.Prompted == ios.IsPromptShowing, context + ": prompt showing");
            if (start.Answer is { } answer)
            {
                ios.Answer(answer);
                engine.Run(1);
            }

            Assert.True(start.Activations == engine.CountLogged("[AppEventsSdk] ActivateApp"), context + ": activations");
            Assert.True(start.StatusAfter == KorGmIDFAController.IDFAAuthorizationStatus, context + ": status");
            Assert.True(start.TriesAfter == store.GetInt("idfaAuthorizationTotalTryCount"), context + ": tries");
            Assert.True(start.RequestedAfter == store.GetInt("idfaAuthorizationRequested"), context + ": requested");
            var tracking = start.StatusAfter == IDFAAuthorizationStatus.Authorized ? "True" : "False";
            Assert.True(start.Activations == engine.CountLogged("[AppEventsSdk] SetAdvertiserTrackingEnabled(" + tracking + ")"), context + ": tracking");
        }
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Authorized)]
    [InlineData(null)]
    public void The_play_on_the_games_screen_before_the_prompt_is_kept_for_the_session_report(TrackingAuthorizationStatus? answer)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Gm);
        var ios = new SimulatedIos().Install(engine.Device);
        var shown = new List<(bool AtStart, bool IsInitial)>();
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => shown.Add((atStart, isInitial));

        StartGame(engine, "{\"idfaAuthorizationWithCustomUi\":true}");
        var (atStart, isInitial) = Assert.Single(shown);
        engine.Run(SecondsOnScreen);
        KorGmIDFAController.RequestAuthorization(atStart, isInitial);
        Assert.True(ios.IsPromptShowing);

        // The seconds until the prompt are stored at once, so they count whether or not the user answers in this run.
        Assert.InRange(engine.Store.GetInt("gmSessionDuration"), SecondsOnScreen, SecondsOnScreen + 2);
        if (answer is { } given)
        {
            ios.Answer(given);
            engine.Run(2);
            engine.Host.Application.Pause(true);
            engine.Frame();

            // The pause packs the seconds before the prompt with those after the answer into one entry.
            var sent = Assert.Single(engine.Transport.To("updateSessionData"));
            var data = sent.Fields.Single(f => f.Key == "sessionData").Value;
            Assert.Matches("\"d\":(6|7|8)[,}]", data);
        }
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.NotDetermined, DeviceInfo.ZeroAdvertisingId, false)]
    [InlineData(TrackingAuthorizationStatus.Denied, DeviceInfo.ZeroAdvertisingId, false)]
    [InlineData(TrackingAuthorizationStatus.Authorized, SimulatedIos.AuthorizedAdvertisingId, true)]
    public void The_simulated_iphone_answers_the_zero_id_until_tracking_is_authorized(TrackingAuthorizationStatus os, string id, bool tracking)
    {
        var ios = new SimulatedIos(os);
        (string Id, bool Tracking)? heard = null;

        Assert.True(ios.AnswerAdvertisingIdentifier((answered, enabled, _) => heard = (answered, enabled)));

        Assert.Equal((id, tracking), heard);
    }

    /// <summary>Loads the loader scene with the controller and lets the handshake be answered.</summary>
    private static void StartGame(ManualEngine engine, string settings)
    {
        engine.Transport.Always("initialize", 200, TrackerAnswers.Initialize(settings: settings));
        engine.Transport.Always("updatePlayerAdvertiserId", 200, "{\"ServerReturnCode\":0}");
        engine.Host.Scenes.Register(new SceneDefinition("Loader", 0, b => b.CreateObject("GM").AddBehaviour(new KorGmController
        {
            GameId = 7,
            SecretKey = GmClient.Secret,
            TrackerUrl = GmClient.TrackerUrl,
        })));
        engine.Host.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
        engine.Host.Scenes.LoadScene("Loader");
        engine.Run(2);
    }
}
