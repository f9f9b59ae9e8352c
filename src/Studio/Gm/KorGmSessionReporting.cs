using System.Collections;
using System.Globalization;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Models;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Gm.Sessions;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.Models;

namespace Roadblock.Studio.Gm;

/// <summary>
/// Measures the time in the foreground and collects watched ads, and reports both: in legacy mode one
/// fire-and-forget post per pause; otherwise keyed session entries, kept in the store until the tracker has
/// confirmed them, then acknowledged by key.
/// </summary>
public sealed class KorGmSessionReporting
{
    private const int SendSessionDataInterval = 30;
    private const string SentImpressionDataKey = "gmSentImpressionData";
    private const string UpdatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    private const string EmptyJson = ImpressionTally.EmptyJson;

    private readonly SessionClock _clock = new();
    private readonly KorLog _log;
    private readonly ImpressionTally _impressions;
    private readonly ReportOutbox<SentSessionData> _entries;
    private readonly ReportOutbox<string> _keys;

    private bool _isSessionDataUpdateInProgress;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private IEnumerator? _acknowledgement;
    private bool _acknowledgeAgain;
    private bool _deliveryChunked;

    /// <summary>Creates the reporter; it starts timing once the controller is ready and reporting once the client is.</summary>
    public KorGmSessionReporting()
    {
        _log = new KorLog(nameof(KorGmSessionReporting), DebugLevels.Debug);
        _impressions = new ImpressionTally(_log);
        _entries = new ReportOutbox<SentSessionData>(
            new SessionEntriesChannel(_log, () => ReportSession(0, false), ConfirmKeys), new StoredOutbox(SentImpressionDataKey, _log, EmptyJson));
        _keys = new ReportOutbox<string>(new AcknowledgementKeysChannel(_log, NotifyServerWithKeys, TakeAcknowledgeAgain), new StoredOutbox(UpdatedSessionDataKeys, _log, string.Empty));

        KorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        KorGmControllerBase.DoAfterInitialized(() =>
        {
            KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _clock.Start();
        });
        KorGm.DoAfterInitialized(() =>
        {
            if (LegacyMarketingEnabled)
            {
                return;
            }

            // Sends whatever earlier runs left unsent.
            ReportSession(0, false);
            StartIntervalRoutine();
        });
    }

    /// <summary>The impressions not yet packed into an entry, as container JSON ("{}" when none).</summary>
    public string RawImpressionData => _impressions.StoredText;

    /// <summary>The entries not yet confirmed by the tracker, as container JSON ("{}" when none).</summary>
    public string SentSessionData => _entries.Store.Text;

    /// <summary>Comma-separated entry keys confirmed by the tracker and not yet acknowledged.</summary>
    public string UpdatedSessionDataKeyString => Store.GetString(UpdatedSessionDataKeys, string.Empty);

    /// <summary>Session seconds not yet packed into an entry.</summary>
    public int Duration
    {
        get => _clock.Duration;
        private set => _clock.Duration = value;
    }

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    private static bool LegacyMarketingEnabled => KorGm.GameSettings?.LegacyMarketingEnabled ?? false;

    /// <summary>Counts one watched banner, interstitial or rewarded video; other formats are refused.</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        if (!_impressions.Count(adFormat))
        {
            return;
        }

        SaveAdWatched(new ImpressionData("NaN", null, 1, 0f));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>Adds one impression record to those of its network and unit format, and stores them.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        if (impressionData is null)
        {
            _log.Error("Impression data can NOT be null!", nameof(SaveAdWatched));
            return;
        }

        _impressions.Add(impressionData);
    }

    private bool IsAcknowledging => _acknowledgement is not null && CoroutineController.IsCoroutineRunning(_acknowledgement);

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // The time under the system dialog is not counted, but the play before it is kept for the next report.
        if (atStart && _clock.IsRunning)
        {
            Duration += _clock.Stop();
        }
    }

    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (_clock.IsRunning)
            {
                ReportSession(_clock.Stop(), true);
            }

            return;
        }

        if (!_clock.IsRunning)
        {
            _clock.Restart();
        }
    }

    private void ReportSession(int duration, bool updateDuration)
    {
        // The seconds are stored first, so they are kept whatever the rest of the call does.
        if (updateDuration)
        {
            Duration += duration;
        }

        if (!KorGm.IsInitialized)
        {
            return;
        }

        if (LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }

        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }

        _isSessionDataUpdateInProgress = true;

        // Started on the engine at once: the entry is packed and stored, and its post sent, inside this call.
        CoroutineWorker.Instance.StartRoutine(SendSessionData(updateDuration));
    }

    private void ReportSessionForLegacyMarketing()
    {
        var duration = Duration;
        if (duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var post = KorGm.CreatePlayerRequest("/updateSession");
        post.AddField("duration", duration.ToString(CultureInfo.InvariantCulture));
        post.AddField("rewardedWatched", _impressions.RewardedCount.ToString(CultureInfo.InvariantCulture));
        post.AddField("interstitialWatched", _impressions.InterstitialCount.ToString(CultureInfo.InvariantCulture));
        post.AddField("bannerWatched", _impressions.BannerCount.ToString(CultureInfo.InvariantCulture));
        post.Timeout = 0;

        // Fire and forget: legacy peers count on one post per pause, and nothing here waits for the answer.
        post.Send();

        _impressions.ResetCounts();
        ClearImpressionData();
    }

    private IEnumerator SendSessionData(bool updateDuration)
    {
        try
        {
            var duration = Duration;
            if (updateDuration && duration < 1)
            {
                _log.Error("Duration can NOT be lower than 1!");
                yield break;
            }

            StopIntervalRoutine();

            // The store is what counts between sends: whatever it holds now is sent, an earlier run's entries included.
            _entries.Load();
            var impressionText = _impressions.EntryText();
            if (duration > 0 || impressionText != EmptyJson)
            {
                var key = KorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_"
                    + new DateTimeOffset(DateTime.SpecifyKind(KorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, impressionText));

                // The entry is in the store before anything is sent or cleared.
                _entries.Add(new SentSessionData(key, duration, impressionText));
                ClearImpressionData();
            }

            if (_entries.IsEmpty)
            {
                yield break;
            }

            // Oldest first, one post at a time, each confirmed on its own, so a long backlog never outgrows the tracker's limits.
            _deliveryChunked = false;
            var delivery = _entries.Deliver();
            while (delivery.MoveNext())
            {
                yield return delivery.Current;
            }

            if (_entries.LastVerdict != AnswerVerdict.RetryLater)
            {
                StartIntervalRoutine();
            }
        }
        finally
        {
            // Cleared on every way out, so one bad report never keeps the later ones out.
            _isSessionDataUpdateInProgress = false;
        }
    }

    /// <summary>Adds the confirmed entries' keys to those awaiting acknowledgement and acknowledges them.</summary>
    private void ConfirmKeys(IReadOnlyList<SentSessionData> confirmed)
    {
        // Entries left behind this post, or an earlier post of this delivery: a backlog confirmed chunk by chunk.
        _deliveryChunked |= _entries.Pending.Count > 0;
        if (!IsAcknowledging)
        {
            _keys.Load();
        }

        // One write for the keys of the whole post.
        var keys = confirmed.Select(e => e.Key);
        if (_keys.IsPosting)
        {
            _keys.AddWaitingRange(keys);
        }
        else
        {
            _keys.AddRange(keys);
        }

        if (IsAcknowledging)
        {
            // A backlog's keys go in full once the acknowledgement in flight is answered; a lone key waits for the next one.
            _acknowledgeAgain |= _deliveryChunked;
            return;
        }

        NotifyServerWithKeys();
    }

    private bool TakeAcknowledgeAgain()
    {
        var again = _acknowledgeAgain;
        _acknowledgeAgain = false;
        return again;
    }

    private void NotifyServerWithKeys()
    {
        if (!IsAcknowledging)
        {
            _keys.Load();
        }

        if (_keys.IsEmpty)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        if (IsAcknowledging)
        {
            // The acknowledgement under way decides what follows it.
            return;
        }

        _acknowledgement = NotifyServerWithKeysRoutine();
        CoroutineController.StartCoroutine(_acknowledgement);
    }

    private IEnumerator NotifyServerWithKeysRoutine()
    {
        var delivery = _keys.Deliver();
        while (delivery.MoveNext())
        {
            yield return delivery.Current;
        }
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return new WaitForSeconds(SendSessionDataInterval);
            _log.Debug("Interval arrived. Send Session Data!");
            if (!_clock.IsRunning)
            {
                // Paused or out of focus: the pause already reported this time, and the resume restarts the count.
                continue;
            }

            ReportSession(_clock.Stop(), true);
            _clock.Restart();
        }
    }

    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    private void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is null)
        {
            return;
        }

        if (CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
        {
            CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        }

        _sendSessionDataInIntervalEnumerator = null;
    }

    private void ClearImpressionData()
    {
        _impressions.Clear();
        Duration = 0;
    }
}
