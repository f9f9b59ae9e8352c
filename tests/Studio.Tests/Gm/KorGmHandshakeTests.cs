/*
 * Follows the KorGm client through its handshake with the tracker: waiting for a connection,
 * sending the request, judging the answer, and retrying after a failure. The constructor sets the
 * tracker address, creates the client and records each status change. A test scripts answers on
 * the transport, calls Start, and steps the engine until the expected statuses have passed.
 * Answers are used up in the order they were scripted, one for each attempt, so a test of retries
 * must queue them in that order before it starts.
 */
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Utils;
using Status = Roadblock.Studio.Gm.KorGm.InitializationStatus;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmHandshakeTests : IDisposable
{
    private const string Secret = "s3cret-key-value";
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);
    private readonly List<Status> _statuses = [];

    public KorGmHandshakeTests()
    {
        KorGm.SetTrackerUrl(GmClient.TrackerUrl);
        // The new client is not kept in a variable, because the tests reach it through KorGm's
        // static members. Its store id "start-id" is the mark by which later checks tell local
        // settings from server ones.
        _ = new KorGm(new KorGmGameSettings("start-id", false, false, false));
        KorGm.StatusChanged += _statuses.Add;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Success_fills_the_client_and_sends_the_common_and_device_fields_in_order()
    {
        var serverTime = _engine.Clock.GetUtcNow().AddSeconds(-90);
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(playerId: 42, serverTime: serverTime.ToUnixTimeMilliseconds(), abTestId: 3, abTestGroup: 2));
        Dictionary<string, object?>? heard = null;
        // Subscribed before Start, since the event fires while the frames run and a later
        // subscriber would miss it.
        KorGm.Initialized += (parameters, _) => heard = parameters;

        Start();
        _engine.Frames(5);

        Assert.Equal([Status.Initializing, Status.Initialized], _statuses);
        Assert.True(KorGm.IsInitialized);
        Assert.Equal(42, KorGm.PlayerId);
        Assert.Equal(3, KorGm.Config!.AbTestId);
        Assert.Equal(2, KorGm.Config.AbTestGroup);
        Assert.Equal(42L, heard!["playerId"]);
        Assert.Equal(1.2f, KorGm.GameSettings!.MinClientVersion);
        // The client began with "start-id", so this value shows that the server's settings were
        // merged into it.
        Assert.Equal("store-7", KorGm.GameSettings.AppStoreId);
        // The server clock runs 90 s behind the device (less the few frames the answer took to arrive).
        Assert.Equal(_engine.Clock.GetUtcNow().AddSeconds(-90).UtcDateTime, KorGm.ServerTimeNow, TimeSpan.FromSeconds(0.2));

        // One successful handshake must cost exactly one request.
        var request = Assert.Single(_engine.Transport.Requests);
        Assert.Equal(GmClient.TrackerUrl + "/initialize", request.Url);
        Assert.Equal(5, request.TimeoutSeconds);
        Assert.False(request.UseExpectContinue);
        Assert.False(request.ChunkedTransfer);
        // The whole key sequence is compared, so adding, removing or moving a field fails here.
        // There is no advertiserId among them because this device has no advertising id to give.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            request.Fields.Select(f => f.Key));
        var fields = request.Fields.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("1.2", fields["clientApiVersion"]);
        Assert.Equal(Secret, fields["secretKey"]);
        Assert.Equal("7", fields["gameId"]);
        Assert.Equal("0", fields["platform"]);
        Assert.Equal("3", fields["environment"]);
        Assert.Equal("device-1", fields["deviceId"]);
        Assert.Equal("1.3", fields["clientVersion"]);
        // The key has to travel in the request, but it must not appear in any log line, including
        // those that describe the request.
        Assert.DoesNotContain(_engine.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_start_waits_for_the_connection_then_initializes()
    {
        _engine.Reachability = NetworkReachability.NotReachable;
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());

        Start();
        // Being offline is a waiting state and not a failed attempt: after five seconds there is
        // one status, and no request has used up the scripted answer.
        _engine.Run(5);

        Assert.Equal([Status.WaitingToConnectInternet], _statuses);
        Assert.Empty(_engine.Transport.Requests);

        _engine.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Leaves the client time to notice the connection and finish. It is far below the
        // ten-second retry delay, so the start must come from the connection itself.
        _engine.Run(1.5);

        Assert.Equal([Status.WaitingToConnectInternet, Status.Initializing, Status.Initialized], _statuses);
    }

    [Fact]
    public void A_failed_attempt_is_retried_after_ten_real_seconds_with_the_longer_timeout()
    {
        // Three attempts are scripted: a server error, a request that gets no answer, and a
        // success.
        _engine.Transport.Answer(500, "oops");
        _engine.Transport.NoAnswer();
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());
        // With game time frozen, a delay counted in scaled time would not end; the retries below
        // therefore show that it runs in real time.
        _engine.Host.Time.TimeScale = 0f;

        Start();
        _engine.Frames(4);
        Assert.Equal([Status.Initializing, Status.Failed], _statuses);

        // Still just short of ten seconds after the failure, so there is one request. The next
        // half second crosses the limit and lets the second one out.
        _engine.Run(9.8);
        Assert.Single(_engine.Transport.Requests);

        _engine.Run(0.5);
        Assert.Equal(2, _engine.Transport.Requests.Count);
        _engine.Run(10.5);

        // The first attempt reports Initializing alone; each retry reports Initializing and then
        // RetryingToSolveConnectionProblems before its outcome. The timeout follows the same
        // split: 5 seconds for the first attempt and 10 for those after it.
        Assert.Equal(
            [Status.Initializing, Status.Failed, Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Failed,
             Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized],
            _statuses);
        Assert.Equal([5, 10, 10], _engine.Transport.Requests.Select(r => r.TimeoutSeconds));
        Assert.True(_engine.Logged("Initialization FAILED!\nresponseCode: 500"));
    }

    /// <summary>
    /// Each answer arrives with HTTP status 200 and fails on its content. The player id must be a
    /// whole number, with no conversion from "42" or 4.5, and the game settings must be JSON text
    /// inside a string, so a plain object in their place is refused too. The second value names the
    /// case.
    /// </summary>
    public static TheoryData<string, string> UnusableAnswers => new()
    {
        { "{\"ServerReturnCode\":0,\"gameSettings\":\"{}\"}", "no player id" },
        { "{\"ServerReturnCode\":0,\"playerId\":\"42\",\"gameSettings\":\"{}\"}", "player id as text" },
        { "{\"ServerReturnCode\":0,\"playerId\":4.5,\"gameSettings\":\"{}\"}", "fractional player id" },
        { "{\"ServerReturnCode\":0,\"playerId\":42}", "no game settings" },
        { "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{broken\"}", "unreadable game settings" },
        { "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":{\"trackProgress\":true}}", "game settings not as text" },
        { "{\"ServerReturnCode\":3,\"playerId\":42,\"gameSettings\":\"{}\"}", "refused by the server" },
        { "<html>busy</html>", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void An_unusable_success_answer_is_a_failure_and_is_retried(string answer, string why)
    {
        _engine.Transport.Answer(200, answer);
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(playerId: 9));
        var fired = 0;
        KorGm.Initialized += (_, _) => fired++;

        Start();
        _engine.Frames(4);

        // Written as Assert.True because it accepts a message, so a failing case reports its name
        // from the data.
        Assert.True(Status.Failed == KorGm.Status, why);
        // Nothing may be taken over from a refused answer. Several of them carry a valid player id
        // of 42, yet the id stays 0, the settings stay local and the event stays silent.
        Assert.Equal(0, KorGm.PlayerId);
        Assert.Equal(0, fired);
        Assert.Equal("start-id", KorGm.GameSettings!.AppStoreId);

        _engine.Run(10.5);

        Assert.Equal(Status.Initialized, KorGm.Status);
        Assert.Equal(9, KorGm.PlayerId);
        // One event over both attempts: the failure raised none and the retry raised its own.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Player_id_zero_fires_initialized_but_the_client_does_not_count_as_initialized()
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(playerId: 0));
        var fired = 0;
        KorGm.Initialized += (_, _) => fired++;

        Start();
        _engine.Frames(4);

        Assert.Equal(1, fired);
        Assert.Equal(Status.Initialized, KorGm.Status);
        // The status and the event report a finished handshake, but IsInitialized stays false
        // while the player id is 0. Code that needs a player has to test IsInitialized and not the
        // status.
        Assert.False(KorGm.IsInitialized);
    }

    [Fact]
    public void Without_ab_test_or_server_time_the_previous_values_and_the_device_clock_stay()
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());

        // The test group is set before the handshake, so finding 5 and 1 afterwards shows that an
        // answer without these fields does not reset them to zero.
        Start(config => { config.AbTestId = 5; config.AbTestGroup = 1; });
        _engine.Frames(4);

        Assert.True(KorGm.IsInitialized);
        Assert.Equal((5, 1), (KorGm.Config!.AbTestId, KorGm.Config.AbTestGroup));
        // Exact equality, with no tolerance: without a server time no offset is applied to the
        // device clock.
        Assert.Equal(_engine.Clock.GetUtcNow().UtcDateTime, KorGm.ServerTimeNow);
    }

    [Fact]
    public void Game_id_zero_makes_no_attempt()
    {
        InternetConnectionController.Initialize();
        // Bypasses the Start helper, which uses game id 7.
        KorGm.Initialize(new KorGmConfig(0, Secret));
        // Longer than the ten-second retry delay, so this also shows that no later attempt is
        // scheduled.
        _engine.Run(15);

        Assert.Empty(_engine.Transport.Requests);
        Assert.Empty(_statuses);
        Assert.True(_engine.Logged("Please change default gameId to a valid value!"));
    }

    [Fact]
    public void Do_after_initialized_runs_once_at_success_or_at_once_afterwards()
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());
        var before = new List<object?>();
        // Registered before the handshake, so it is held back until success and then receives the
        // answer's parameters.
        KorGm.DoAfterInitialized((parameters, settings) => before.Add(parameters["playerId"]));

        Start();
        _engine.Frames(4);
        var after = 0;
        // The client is ready by now, so this callback runs inside the call; no frame is stepped
        // between it and the next line.
        KorGm.DoAfterInitialized(() => after++);
        KorGm.Initialize(KorGm.Config!);
        // Runs past the retry delay, so a second handshake set off by the repeated Initialize
        // would show up as a second request.
        _engine.Run(11);

        Assert.Equal([42L], before);
        Assert.Equal(1, after);
        Assert.True(_engine.Logged("Already initialized!"));
        Assert.Single(_engine.Transport.Requests);
    }

    [Fact]
    public void The_advertising_id_is_sent_only_when_there_is_one_and_is_then_marked_sent()
    {
        // Answers inside the call and returns true, so the id is known before the request is put
        // together.
        _engine.Device.AdvertisingIdentifierProvider = answer =>
        {
            answer("ad-1234", true, string.Empty);
            return true;
        };
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());

        Start();
        _engine.Frames(4);

        var fields = _engine.Transport.Requests[0].Fields.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("ad-1234", fields["advertiserId"]);
        // The flag is set once the id has gone out with a successful handshake.
        Assert.True(KorGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void On_ios_the_request_waits_at_most_five_seconds_for_the_advertising_id()
    {
        _engine.Device.Platform = RuntimePlatform.IPhonePlayer;
        // Accepts the query but does not call back, which forces the client to use its whole
        // waiting time.
        _engine.Device.AdvertisingIdentifierProvider = _ => true;
        _engine.Transport.Answer(200, TrackerAnswers.Initialize());

        Start();
        // At 4.8 seconds the request is still held back. At 5.3 the wait is over and it goes out
        // without the advertiserId field, not with an empty one.
        _engine.Run(4.8);
        Assert.Empty(_engine.Transport.Requests);
        _engine.Run(0.5);

        var request = Assert.Single(_engine.Transport.Requests);
        Assert.Equal("1", request.Fields.Single(f => f.Key == "platform").Value);
        Assert.DoesNotContain(request.Fields, f => f.Key == "advertiserId");
    }

    /// <summary>
    /// Starts the connection watcher before the client, which waits on it when offline. The
    /// optional adjust action changes the config before Initialize receives it.
    /// </summary>
    private static void Start(Action<KorGmConfig>? adjust = null)
    {
        InternetConnectionController.Initialize();
        var config = new KorGmConfig(7, Secret);
        adjust?.Invoke(config);
        KorGm.Initialize(config);
    }
}
