/*
 * Drives the tracking-permission flow of KorGmIDFAController on a manual engine and, for iOS, a
 * simulated phone that is installed before the controller is touched. An attempt may pass a
 * continuation, which has to run once: immediately when nothing is asked, otherwise after the
 * system prompt is answered or the game's own screen is closed. The tests subscribe to the
 * controller's static events, start an attempt and then play the user's part. The try count, the
 * shown flag and the request flag live in the engine's store, where the table-driven test seeds
 * them beforehand and reads them back at the end.
 */
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmIDFAControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one gets its own engine,
    /// which Dispose ends afterwards.
    /// </summary>
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One attempt on a simulated iPhone. Settings are the remote settings; the stored values are the state an
    /// earlier run left; <c>Screen</c> is what the game's own screen does when asked ("" when no screen listens).
    /// The expectations: the game's screen shown (as "atStart,isInitial"), the system prompt shown, whether the
    /// continuation ran before any answer, and the stored try count, initial-shown flag and request flag.
    /// </summary>
    public sealed record AskCase(
        string Name,
        string Settings,
        TrackingAuthorizationStatus Os,
        int Tries,
        int Shown,
        int Requested,
        bool OverrideInterval,
        string Screen,
        string? ScreenShownAs,
        bool Prompted,
        bool RanAtOnce,
        int TriesAfter,
        int ShownAfter,
        int RequestedAfter)
    {
        /// <summary>
        /// Lets the runner label a case by its name instead of the record's generated listing of
        /// all its values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The count rises only once the remote switch and an existing answer let the attempt through;
    /// those rows leave it unchanged. The raised count is compared with the threshold: at a
    /// threshold of 3, a stored 1 becomes 2 and nothing is asked, a stored 2 becomes 3 and the
    /// prompt shows. Once the custom screen has been shown, the interval decides: a stored 1
    /// becomes 2 and waits, a stored 3 becomes 4 and asks. Overriding the interval asks at 2 as
    /// well.
    /// </summary>
    public static TheoryData<AskCase> AskCases => new()
    {
        new("first attempt asks the system", "{}", TrackingAuthorizationStatus.NotDetermined, 0, 0, 0, true, "", null, true, false, 1, 0, 1),
        new("below the threshold nothing is asked", "{\"idfaAuthorizationInitialThreshold\":3}", TrackingAuthorizationStatus.NotDetermined, 1, 0, 0, true, "", null, false, true, 2, 0, 0),
        new("the attempt reaching the threshold asks", "{\"idfaAuthorizationInitialThreshold\":3}", TrackingAuthorizationStatus.NotDetermined, 2, 0, 0, false, "", null, true, false, 3, 0, 1),
        new("an answer given earlier asks nothing", "{}", TrackingAuthorizationStatus.Denied, 0, 0, 0, true, "", null, false, true, 0, 0, 0),
        new("switched off remotely nothing is asked", "{\"idfaAuthorizationEnabled\":false}", TrackingAuthorizationStatus.NotDetermined, 0, 0, 0, true, "", null, false, true, 0, 0, 0),
        new("a request made earlier and never answered is asked again", "{}", TrackingAuthorizationStatus.NotDetermined, 1, 0, 1, true, "", null, true, false, 2, 0, 1),
        new("a request made earlier and answered is not repeated", "{}", TrackingAuthorizationStatus.Authorized, 1, 0, 1, true, "", null, false, true, 1, 0, 1),
        new("custom screen going on leads to the prompt", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 0, 0, 0, true, "go on", "True,True", true, false, 1, 1, 1),
        new("custom screen closed settles without a prompt", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 0, 0, 0, true, "close", "True,True", false, false, 1, 1, 0),
        new("custom screen without a listener asks the system", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 0, 0, 0, true, "", null, true, false, 1, 0, 1),
        new("after a closed screen the interval waits", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 1, 1, 0, false, "close", null, false, true, 2, 1, 0),
        new("after a closed screen the interval's end asks again", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 3, 1, 0, false, "close", "True,False", false, false, 4, 1, 0),
        new("overriding the interval asks again at once", "{\"idfaAuthorizationWithCustomUi\":true}", TrackingAuthorizationStatus.NotDetermined, 1, 1, 0, true, "go on", "True,False", true, false, 2, 1, 1),
        new("an interval of two with the threshold at two", "{\"idfaAuthorizationWithCustomUi\":true,\"idfaAuthorizationInterval\":2,\"idfaAuthorizationInitialThreshold\":2}", TrackingAuthorizationStatus.NotDetermined, 3, 1, 0, false, "close", "True,False", false, false, 4, 1, 0),
    };

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_ios_an_attempt_runs_its_continuation_once_and_the_status_stays_not_necessary(RuntimePlatform platform)
    {
        _engine.Device.Platform = platform;
        var runs = 0;
        var changes = 0;
        KorGmIDFAController.AuthorizationStatusChanged += _ => changes++;

        KorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);
        KorGmIDFAController.TryToInitiateAuthorization(false, false, null);

        // The second attempt passes null, so a missing continuation has to be tolerated. Both
        // attempts write the log line, which gives two lines but a single run.
        Assert.Equal(1, runs);
        Assert.Equal(0, changes);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, KorGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(2, _engine.CountLogged("[KorGmIDFAController] : Request Authorization is ONLY avaliable in iOS"));
    }

    /// <summary>
    /// Null means that no settings arrive, and the request is still stored, so the feature is on by
    /// default. The second call has to stop before the log line: two calls leave one line when
    /// enabled and none when disabled.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("{\"idfaAuthorizationEnabled\":true}", 1)]
    [InlineData("{\"idfaAuthorizationEnabled\":false}", 0)]
    public void A_request_is_stored_once_and_only_while_enabled(string? settings, int stored)
    {
        if (settings is not null)
        {
            GmClient.Receive(_engine, settings);
        }

        KorGmIDFAController.Initialize();
        KorGmIDFAController.RequestAuthorization(true, true);
        KorGmIDFAController.RequestAuthorization(true, true);

        Assert.Equal(stored, _engine.Store.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(stored == 1, KorGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(stored, _engine.CountLogged("Request Authorization is ONLY avaliable in iOS"));
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.NotDetermined, IDFAAuthorizationStatus.NotDetermined)]
    [InlineData(TrackingAuthorizationStatus.Restricted, IDFAAuthorizationStatus.Restricted)]
    [InlineData(TrackingAuthorizationStatus.Denied, IDFAAuthorizationStatus.Denied)]
    [InlineData(TrackingAuthorizationStatus.Authorized, IDFAAuthorizationStatus.Authorized)]
    public void On_ios_the_status_is_the_systems_answer_before_any_attempt(TrackingAuthorizationStatus os, IDFAAuthorizationStatus expected)
    {
        new SimulatedIos(os).Install(_engine.Device);

        // Neither Initialize nor an attempt comes first, so the status has to come from the
        // system's own value. IsAuthorizationNeeded is true in all four rows, even when the user
        // has already answered.
        Assert.Equal(expected, KorGmIDFAController.IDFAAuthorizationStatus);
        Assert.True(KorGmIDFAController.IsAuthorizationNeeded());
    }

    [Fact]
    public void On_ios_the_continuation_waits_for_the_users_answer()
    {
        var ios = new SimulatedIos().Install(_engine.Device);
        var heard = new List<IDFAAuthorizationStatus>();
        KorGmIDFAController.AuthorizationStatusChanged += heard.Add;
        var runs = 0;

        KorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);
        // The prompt is open and unanswered here, so the continuation must still be held back; the
        // answer below releases it and raises the status event once.
        Assert.Equal(0, runs);
        Assert.True(ios.IsPromptShowing);

        ios.Answer(TrackingAuthorizationStatus.Denied);

        Assert.Equal(1, runs);
        Assert.Equal([IDFAAuthorizationStatus.Denied], heard);
        Assert.Equal(IDFAAuthorizationStatus.Denied, KorGmIDFAController.IDFAAuthorizationStatus);
    }

    [Fact]
    public void An_attempt_while_the_prompt_shows_waits_for_the_same_answer_without_a_second_prompt()
    {
        var ios = new SimulatedIos().Install(_engine.Device);
        var runs = new List<string>();

        KorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs.Add("first"));
        // This attempt joins the pending prompt. Its continuation waits behind the first one and
        // its try is not counted, which is why the stored count ends at 1.
        KorGmIDFAController.TryToInitiateAuthorization(true, false, () => runs.Add("second"));
        Assert.Empty(runs);

        ios.Answer(TrackingAuthorizationStatus.Authorized);

        Assert.Equal(["first", "second"], runs);
        Assert.Equal(1, ios.PromptsShown);
        Assert.Equal(1, _engine.Store.GetInt("idfaAuthorizationTotalTryCount"));
    }

    [Theory]
    [MemberData(nameof(AskCases))]
    public void When_an_attempt_asks(AskCase c)
    {
        var ios = new SimulatedIos(c.Os).Install(_engine.Device);
        // The earlier run's state and the remote settings are put in place before Initialize and
        // the attempt, because together they decide what is asked.
        _engine.Store.SetInt("idfaAuthorizationTotalTryCount", c.Tries);
        _engine.Store.SetInt("idfaAuthorizationInGameInitialShown", c.Shown);
        _engine.Store.SetInt("idfaAuthorizationRequested", c.Requested);
        GmClient.Receive(_engine, c.Settings);
        KorGmIDFAController.Initialize();
        string? shownAs = null;
        var native = new List<string>();
        var heard = new List<IDFAAuthorizationStatus>();
        // With no subscriber there is no screen to show, so shownAs stays null and the controller
        // turns to the system itself. "go on" and "close" both subscribe and differ only in the
        // call made further down.
        if (c.Screen != string.Empty)
        {
            KorGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => shownAs = atStart + "," + isInitial;
        }

        KorGmIDFAController.IDFANativeUiAuthorizationInitiated += (atStart, isInitial, count) => native.Add(atStart + "," + isInitial + "," + count);
        KorGmIDFAController.AuthorizationStatusChanged += heard.Add;
        var runs = 0;

        KorGmIDFAController.TryToInitiateAuthorization(c.OverrideInterval, true, () => runs++);
        Assert.Equal(c.ScreenShownAs, shownAs);
        // Checked before any answer is played, so a run at this point means that nothing was
        // asked.
        Assert.Equal(c.RanAtOnce ? 1 : 0, runs);

        // The system hears whether this is the initial ask: from the screen when one was shown, else from the stored flag.
        var isInitial = shownAs is null ? c.Shown == 0 : shownAs.EndsWith("True", StringComparison.Ordinal);
        if (shownAs is not null)
        {
            // The game's screen holds the prompt back until the game reports the user's choice:
            // RequestAuthorization goes on to the system, while ExecuteCallback releases the
            // waiting continuation without asking.
            Assert.False(ios.IsPromptShowing);
            if (c.Screen == "go on")
            {
                KorGmIDFAController.RequestAuthorization(true, isInitial);
            }
            else
            {
                KorGmIDFAController.ExecuteCallback();
            }
        }

        Assert.Equal(c.Prompted, ios.IsPromptShowing);
        if (c.Prompted)
        {
            Assert.Equal(0, runs);
            // The native event carries the count after this attempt. For the overridden interval
            // it is "True,False,2": the stored 1 has become 2, and the screen had been shown
            // before.
            Assert.Equal([$"True,{isInitial},{c.TriesAfter}"], native);
            ios.Answer(TrackingAuthorizationStatus.Authorized);
            Assert.Equal([IDFAAuthorizationStatus.Authorized], heard);
            Assert.Equal(IDFAAuthorizationStatus.Authorized, KorGmIDFAController.IDFAAuthorizationStatus);
        }
        else
        {
            // Without a prompt neither the native event nor a status change is raised, even when
            // the game's screen was shown and closed.
            Assert.Empty(native);
            Assert.Empty(heard);
        }

        // Whichever way the attempt went, the total is one run: immediate, from ExecuteCallback or
        // from the answer.
        Assert.Equal(1, runs);
        Assert.Equal(c.Prompted ? 1 : 0, ios.PromptsShown);
        Assert.Equal(c.TriesAfter, _engine.Store.GetInt("idfaAuthorizationTotalTryCount"));
        Assert.Equal(c.ShownAfter, _engine.Store.GetInt("idfaAuthorizationInGameInitialShown"));
        // A closed screen leaves the request flag at 0 although the shown flag is 1; going on to
        // the system sets it.
        Assert.Equal(c.RequestedAfter, _engine.Store.GetInt("idfaAuthorizationRequested"));
    }
}
