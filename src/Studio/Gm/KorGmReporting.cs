/*
 * Turns payments, push tokens, A/B test attributes and advertising ids into player requests to the
 * tracker, and hands watched ads to the session reporter it creates and owns. The sending methods
 * start coroutines that build a post, wait for the answer and judge it by response code; payments
 * and push tokens also need the parsed body to be accepted. Push token and advertising id set a
 * flag on KorGm.Config after success and reschedule themselves after a failure, while payments and
 * A/B attributes are posted once. The advertising id has no public entry: the event listeners
 * wired in the constructor start it.
 */
using System.Collections;
using System.Globalization;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Models;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.Models;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The client's reporting interface for the store, push and ad integrations: payments with the tracker's verdict,
/// the push token, the A/B test attributes, the advertising id, and watched ads (through the session reporter).
/// </summary>
public sealed class KorGmReporting
{
    /// <summary>
    /// Wait before a failed push token or advertising id post is tried again, shared with KorGm
    /// through its constant.
    /// </summary>
    private const int RetryInterval = KorGm.RetryIntervalInSeconds;
    /// <summary>
    /// Used by the push token, A/B test and advertising id posts; the payment post sets its own
    /// value.
    /// </summary>
    private const int RequestTimeout = 10;

    private readonly KorGmSessionReporting _korGmSessionReporting;
    /// <summary>
    /// The payment coroutine started last. It is not cleared when the routine ends, so
    /// IsPaymentInProgress also asks the controller whether it still runs.
    /// </summary>
    private IEnumerator? _paymentRoutine;

    /// <summary>Wires the advertising-id and authorization listeners and creates the session reporter.</summary>
    public KorGmReporting()
    {
        Log = new KorLog(nameof(KorGm), DebugLevels.Debug);
        KorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only a question still open can bring an answer worth waiting for; with any other status
        // at construction, the authorization path is never wired.
        if (KorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        _korGmSessionReporting = new KorGmSessionReporting();
    }

    /// <summary>True while a payment report is on its way.</summary>
    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>The session reporter this facade owns.</summary>
    internal KorGmSessionReporting SessionReporting => _korGmSessionReporting;

    private KorLog Log { get; }

    /// <summary>Adds one impression record (forwarded to the session reporter).</summary>
    public void SaveAdWatched(ImpressionData impressionData) => _korGmSessionReporting.SaveAdWatched(impressionData);

    /// <summary>Counts one watched ad of a format (forwarded to the session reporter).</summary>
    public void SaveAdWatched(AdFormat adFormat) => _korGmSessionReporting.SaveAdWatched(adFormat);

    /// <summary>
    /// Reports a purchase once the client is initialized; <paramref name="callback"/> gets true with the tracker's
    /// answer when it accepted the receipt, else false (with the answer when there was one). Sent once, never retried.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        // The receipt check and the start both wait for initialization, so a bad receipt is also
        // reported only then, and a payment still waiting does not show in IsPaymentInProgress.
        KorGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }

            Log.Debug("Payment is started");
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    /// <summary>Does nothing: attribution is not integrated.</summary>
    public void UpdatePlayerAttribution()
    {
    }

    /// <summary>Sends the push token once per installation, after initialization; retried until accepted.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), nameof(UpdatePushToken));
        KorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    /// <summary>Sends the player's A/B test attributes; <paramref name="callback"/> gets true when the tracker answered 200.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));
    }

    /// <summary>
    /// Booleans travel as "1" or "0" in the form, not as the "True" or "False" that ToString would
    /// give.
    /// </summary>
    private static string Flag(bool value) => value ? "1" : "0";

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        // Invariant culture keeps the decimal point whatever the device's language: 4.99 becomes
        // "4.99", never "4,99". A null price stays null, and its field is then left out of the
        // post.
        var priceText = price?.ToString(CultureInfo.InvariantCulture);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, priceText ?? string.Empty, currency, userInitiated, receipt));
        var post = KorGm.CreatePlayerRequest("/payment");
        post.AddField("isSubscription", Flag(isSubscription));
        post.AddField("receipt", receipt);
        if (priceText is not null)
        {
            post.AddField("price", priceText);
        }

        if (currency is not null)
        {
            post.AddField("currency", currency);
        }

        post.AddField("userInitiated", Flag(userInitiated));
        post.Timeout = 0;
        Log.Debug("Sending PAYMENT request");
        yield return post.Send();

        // The body is not parsed on this path, so the callback gets false with no answer attached.
        if (post.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", post.ResponseCode, post.Text));
            SafeEvents.Run(() => callback?.Invoke(false, null));
            yield break;
        }

        // A 200 alone is not approval. When the helper turns the body down, the callback gets
        // false, but together with the parsed result, so the caller can read the reason if there
        // is one.
        if (KorGmHelper.GetServerResult(post.Text, out var result))
        {
            SafeEvents.Run(() => callback?.Invoke(true, result));
            Log.Info("Payment APPROVED!");
        }
        else
        {
            SafeEvents.Run(() => callback?.Invoke(false, result));
        }
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }

        // Checked when the routine runs rather than when the token is handed in, so a retry also
        // ends here if another call has succeeded in the meantime.
        if (KorGm.Config!.IsPushTokenSent)
        {
            Log.Error("PushToken is ALREADY updated!", nameof(UpdatePushTokenRoutine));
            yield break;
        }

        var post = KorGm.CreatePlayerRequest("/updatePlayerPushAttributes");
        post.AddField("pushToken", pushToken);
        post.Timeout = RequestTimeout;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}", pushToken), nameof(UpdatePushTokenRoutine));
        yield return post.Send();

        if (post.ResponseCode != 200 || !KorGmHelper.GetServerResult(post.Text, out _))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                post.ResponseCode, post.Error, post.Text));
            // Goes back through the public method, so the initialization wait and both checks
            // above run again. Ignoring the time scale keeps the wait running while game time is
            // stopped.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePushToken(pushToken, oneSignalId), ignoreTimeScale: true);
            yield break;
        }

        Log.Debug("Push Token is updated successfully");
        // Set only after acceptance; set any earlier, it would make the retry stop at the check
        // above.
        KorGm.Config.IsPushTokenSent = true;
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!KorGm.IsInitialized)
        {
            Log.Error("Korvo GM is NOT initialized yet!", nameof(UpdateAbTestAttributesCoroutine));
            yield break;
        }

        var post = KorGm.CreatePlayerRequest("/updatePlayerAbTestAttributes");
        post.AddField("abTestId", abTestId.ToString(CultureInfo.InvariantCulture));
        post.AddField("abTestGroup", abTestGroup.ToString(CultureInfo.InvariantCulture));
        post.Timeout = RequestTimeout;
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return post.Send();

        // The response code alone decides here; the body is not read. A failure is passed to the
        // callback and not retried.
        var accepted = post.ResponseCode == 200;
        if (accepted)
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            Log.Error("AB Test update FAILED!");
        }

        SafeEvents.Run(() => callback?.Invoke(accepted));
    }

    private void OnAdvertisingIdReceived()
    {
        KorGmControllerBase.DoAfterInitialized(() =>
        {
            // A missing Config compares as not true, so it takes the skip branch as well.
            if (KorGm.Config?.IsFirstSession == true)
            {
                UpdatePlayerAdvertisingId(false);
            }
            else
            {
                Log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    /// <summary>
    /// Unsubscribes before looking at the status, so a refusal also uses up the one answer this
    /// listener handles.
    /// </summary>
    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Only the first answer after start counts.
        KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            // The id stored at start may be the all-zero one the device answers before authorization: ask again.
            if (KorGm.Config is { } config)
            {
                // Passing true sends the newly requested id even if IsAdvertisingIdUpdated is
                // already set.
                config.RequestAdvertisingIdAgain(() => UpdatePlayerAdvertisingId(true));
            }
            else
            {
                UpdatePlayerAdvertisingId(true);
            }
        }
    }

    private void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(UpdateAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    /// <summary>
    /// Reads the id from the store on every attempt, so a retry sends whatever is stored by then,
    /// not the id of the failed post.
    /// </summary>
    private IEnumerator UpdateAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var store = StudioEngine.Current.Store;
        var advertisingId = store.HasKey(KorGmConfig.AdvertisingIdKey) ? store.GetString(KorGmConfig.AdvertisingIdKey) : null;
        // Ends without a retry: with no usable id, only a later event starts this again.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == KorGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!KorGm.IsInitialized)
        {
            Log.Error("Korvo GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // Queued again with the same flag, so a forced update stays forced after the wait.
            KorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }

        // Applies to first-session updates only; those started by an authorization answer pass
        // true and skip this check.
        if (!skipAdvertisingIdUpdated && KorGm.Config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var post = KorGm.CreatePlayerRequest("/updatePlayerAdvertiserId");
        post.AddField("advertiserId", advertisingId);
        post.Timeout = RequestTimeout;
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return post.Send();

        if (post.ResponseCode != 200)
        {
            Log.Error("Player Advertising Id could NOT be updated! Retrying...");
            // An unforced retry still stops at the flag check if another update got through during
            // the wait.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated), ignoreTimeScale: true);
            yield break;
        }

        Log.Debug("Player Advertising Id is updated successfully");
        KorGm.Config!.IsAdvertisingIdUpdated = true;
    }
}
