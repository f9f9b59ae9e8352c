using Roadblock.Engine.Logging;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// The GM client brought up the way the game does it (the controller behaviour on a test engine), against a tracker
/// stand-in answering by endpoint; frames are stepped by the test.
/// </summary>
internal sealed class ReportingRig : IDisposable
{
    public const string Ok = "{\"ServerReturnCode\":0}";
    public const string ImpressionMode = "{\"trackProgress\":true,\"legacyMarketingEnabled\":false}";
    public const string LegacyMode = "{\"trackProgress\":true,\"legacyMarketingEnabled\":true}";
    public const long PlayerId = 42;

    public ReportingRig(IKeyValueStore? store = null, DateTimeOffset? start = null)
    {
        var gm = ManualEngineOptions.Gm;
        Engine = new ManualEngine(gm with { Start = start ?? gm.Start, Store = store });
    }

    public ScriptedTransport Transport => Engine.Transport;

    public ManualEngine Engine { get; }

    public IKeyValueStore Store => Engine.Store;

    /// <summary>Brings the client up: the controller is created, the handshake answered, both report ready.</summary>
    public void Start(string gameSettings = ImpressionMode, bool persistentProgress = false)
    {
        AddController(persistentProgress);
        AnswerHandshake(gameSettings);
    }

    /// <summary>
    /// From now on the tracker answers the handshake; steps frames (at most 15 seconds: a failed attempt is
    /// repeated after 10) until the client and the controller are ready.
    /// </summary>
    public void AnswerHandshake(string gameSettings = ImpressionMode)
    {
        Transport.Always("initialize", 200, TrackerAnswers.Initialize(playerId: PlayerId, gameSettings: gameSettings,
            settings: "{\"idfaAuthenticationOnInitialize\":false}"));
        for (var frame = 0; frame < 750 && !(KorGm.IsInitialized && KorGmControllerBase.IsInitialized); frame++)
        {
            Engine.Frame();
        }

        Assert.True(KorGm.IsInitialized && KorGmControllerBase.IsInitialized, "the client did not come up");
    }

    /// <summary>Creates the controller without answering the handshake (the client stays uninitialized).</summary>
    public void AddController(bool persistentProgress = false)
    {
        var controller = new KorGmController
        {
            GameId = 7,
            SecretKey = GmClient.Secret,
            TrackerUrl = GmClient.TrackerUrl,
            GameSettings = new GameSettings { PersistentProgressEnabled = persistentProgress },
        };
        Engine.Host.CreateObject("GM").AddBehaviour(controller);
    }

    public void Run(double seconds) => Engine.Run(seconds);

    /// <summary>
    /// Answers a held post and steps frames until the answer has reached the main thread (the held task completes on
    /// another thread), then two more so the waiting code has run.
    /// </summary>
    public void Release(TaskCompletionSource<FormPostResult> held, long code, string? text)
    {
        held.SetResult(ScriptedTransport.Result(code, text));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
        {
            Engine.Frame();
            Thread.Yield();
        }
        while (Engine.Host.Web.InFlightCount > 0 && DateTime.UtcNow < deadline);

        Assert.Equal(0, Engine.Host.Web.InFlightCount);
        Engine.Frames(2);
    }

    public void Frames(int count) => Engine.Frames(count);

    public void Pause(bool paused)
    {
        Engine.Host.Application.Pause(paused);
        Engine.Frame();
    }

    public void Focus(bool focused)
    {
        Engine.Host.Application.Focus(focused);
        Engine.Frame();
    }

    /// <summary>
    /// Asserts that exactly <paramref name="records"/> were kept aside under the outbox key's refused key, one per line
    /// in order and each logged once, after a few refusals each (<paramref name="refusals"/>) while halving found them.
    /// </summary>
    public void AssertKeptAside(string outboxKey, IReadOnlyList<string> records, int refusals)
    {
        var refusedKey = outboxKey + "Refused";
        Assert.Equal(string.Join("\n", records), Store.GetString(refusedKey));
        Assert.Equal(records.Count, Engine.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(refusedKey, StringComparison.Ordinal)));
        Assert.InRange(refusals, records.Count, records.Count * 11);
    }

    /// <summary>The value of one form field of a post.</summary>
    public static string Field(FormPostRequest request, string name) => request.Fields.Single(f => f.Key == name).Value;

    public void Dispose() => Engine.Dispose();
}
