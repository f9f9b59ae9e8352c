using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmIDFAControllerTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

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

        Assert.Equal(1, runs);
        Assert.Equal(0, changes);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, KorGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(2, _engine.CountLogged("[KorGmIDFAController] : Request Authorization is ONLY avaliable in iOS"));
    }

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

    [Fact]
    public void On_ios_the_continuation_waits_for_the_users_answer()
    {
        _engine.Device.Platform = RuntimePlatform.IPhonePlayer;
        var prompt = new Prompt();
        KorGmIDFAController.Prompt = prompt;
        var heard = new List<IDFAAuthorizationStatus>();
        KorGmIDFAController.AuthorizationStatusChanged += heard.Add;
        var runs = 0;

        KorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);
        Assert.Equal(0, runs);
        Assert.NotNull(prompt.Pending);

        prompt.Pending!(IDFAAuthorizationStatus.Denied);

        Assert.Equal(1, runs);
        Assert.Equal([IDFAAuthorizationStatus.Denied], heard);
        Assert.Equal(IDFAAuthorizationStatus.Denied, KorGmIDFAController.IDFAAuthorizationStatus);
    }

    private sealed class Prompt : ITrackingAuthorizationPrompt
    {
        public Action<IDFAAuthorizationStatus>? Pending { get; private set; }

        public IDFAAuthorizationStatus Status => IDFAAuthorizationStatus.NotDetermined;

        public void Request(Action<IDFAAuthorizationStatus> answered) => Pending = answered;
    }
}
