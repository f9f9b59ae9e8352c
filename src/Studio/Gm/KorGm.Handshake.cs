/*
 * Posts the game and device data to the tracker and turns the answer into the shared static state
 * of the client. Initialize checks the configuration, waits for a connection and starts
 * InitializeRoutine, which sends one request. A usable answer goes to Apply; every other outcome
 * goes to OnInitializationFailed, which schedules Initialize again, so the loop ends only once
 * PlayerId is set. The KorGm constructor must have run before an answer arrives, because Apply
 * merges into the GameSettings it sets.
 */
using System.Collections;
using System.Globalization;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Gm;

/// <summary>The initialization handshake: the post, the answer read into the client's state, and the retry after a failure.</summary>
public sealed partial class KorGm
{
    /// <summary>Starts the handshake; it waits for a connection and retries after failures until it succeeds.</summary>
    public static void Initialize(KorGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(Initialize));
            return;
        }

        Config = config;
        // Returns before anything is scheduled, so a zero id is not retried; Initialize has to be
        // called again with another configuration.
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            Log.Debug("Initialization is started");
            Status = InitializationStatus.Initializing;
            CoroutineController.StartCoroutine(InitializeRoutine());
        });
    }

    private static IEnumerator InitializeRoutine()
    {
        // Checked again because the routine starts later than Initialize's own check, and another
        // attempt may have succeeded while this one waited for a connection.
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(InitializeRoutine));
            yield break;
        }

        var config = Config!;
        if (StudioEngine.Current.Device.Platform == RuntimePlatform.IPhonePlayer)
        {
            // The flag is also set when the platform answers without a usable id, so the wait ends
            // on any answer. After 5 scaled seconds the request goes out without one.
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, AdvertisingIdWaitSeconds).AsWait();
        }

        Log.Debug(string.Join('\n',
            "Initialization request:",
            "gameId: " + config.GameId.ToString(CultureInfo.InvariantCulture),
            "platform: " + config.PlatformId.ToString(CultureInfo.InvariantCulture),
            "deviceId: " + config.DeviceId,
            "advertisingId: " + config.AdvertisingId,
            "userAge: " + config.UserAge.ToString(CultureInfo.InvariantCulture),
            "lang: " + config.Language,
            "deviceModel: " + config.DeviceModel,
            "deviceOs: " + config.DeviceOs));

        var post = CreateRequest("/initialize");
        post.AddField("platform", config.PlatformId.ToString(CultureInfo.InvariantCulture));
        post.AddField("environment", config.Environment.ToString(CultureInfo.InvariantCulture));
        post.AddField("deviceId", config.DeviceId);
        post.AddField("userAge", config.UserAge.ToString(CultureInfo.InvariantCulture));
        post.AddField("lang", config.Language);
        post.AddField("deviceModel", config.DeviceModel);
        post.AddField("deviceOs", config.DeviceOs);
        post.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        // Read once, so that the field sent and the flag given to Apply agree: an id stored while
        // the post is under way is not marked as sent.
        var advertisingId = config.AdvertisingId;
        var advertisingIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdSent)
        {
            post.AddField("advertiserId", advertisingId);
        }

        post.AddField("refSource", KorGmConfig.GetNonEmptyRefSource());
        post.AddField("adjustId", "NotIntegrated");
        post.ChunkedTransfer = false;
        Log.Debug("Sending INITIALIZATION request");
        // The first attempt gets 5 seconds; each one after a failure gets 10 and replaces the
        // Initializing status set just before.
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            post.Timeout = RetryTimeoutSeconds;
        }
        else
        {
            post.Timeout = FirstTimeoutSeconds;
        }

        yield return post.Send();
        Log.Debug("Received initialization response.");

        // With any code but 200 the body is not parsed and _parameters keeps its previous value.
        var accepted = post.ResponseCode == 200 && KorGmHelper.GetServerResult(post.Text, out _parameters);
        var problem = string.Empty;
        if (accepted && InitializationAnswer.TryRead(_parameters!, out var answer, out problem))
        {
            Apply(answer, advertisingIdSent);
            yield break;
        }

        // A parsed but unusable answer is logged with its reason, then falls through to the same
        // failure path and retry as a network error.
        if (accepted)
        {
            Log.Error("Initialization answer is not usable: " + problem, nameof(InitializeRoutine));
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            post.ResponseCode, post.Error, post.Text));
        OnInitializationFailed();
    }

    private static void Apply(InitializationAnswer answer, bool advertisingIdSent)
    {
        var config = Config!;
        // Set first because IsInitialized derives from it: ServerTimeNow, logged by SetServerTime,
        // applies the correction only from here on.
        PlayerId = answer.PlayerId;
        if (answer.AbTest is { } abTest)
        {
            config.AbTestId = abTest.Id;
            config.AbTestGroup = abTest.Group;
        }

        if (advertisingIdSent)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        GameSettings!.CopyFrom(answer.GameSettings);
        if (answer.ServerTimeMilliseconds is { } serverTime)
        {
            SetServerTime(DateTimeExtensions.FromUnixTimestamp(serverTime));
        }

        // Runs after the state above is filled in but before Status changes, so listeners still
        // read the attempt's status here.
        SafeEvents.Raise(Initialized, _parameters!, GameSettings);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), nameof(InitializeRoutine));
    }

    private static void OnInitializationFailed()
    {
        _failedOnce = true;
        // Goes back through Initialize so that the connection is checked anew; ignoring the time
        // scale keeps the delay running while the game is paused.
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(Config!), ignoreTimeScale: true);
        Status = InitializationStatus.Failed;
    }

    private static void SetServerTime(DateTime serverTime)
    {
        ServerTime = serverTime;
        // Positive when the device clock is ahead: device 12:00:30 and server 12:00:00 give 30
        // seconds, which ServerTimeNow subtracts from the device clock.
        _serverClientTimeDiff = UtcNow - serverTime;
        Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
            + " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }
}
