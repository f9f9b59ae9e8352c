using System.Collections;
using System.Globalization;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Serialization;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Models;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Gm.Utils;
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
    private const int _retryInterval = 10;
    private const int _sendSessionDataInterval = 30;
    private const int _requestTimeout = 10;
    private const string _rawImpressionDataKey = "gmRawImpressionData";
    private const string _sentImpressionDataKey = "gmSentImpressionData";
    private const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    private const string _durationKey = "gmSessionDuration";
    private const string _retrySessionDataKey = "RetrySessionData";
    private const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
    private const string EmptyJson = "{}";

    private readonly GmStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection;
    private readonly KorLog _log;
    private readonly StoredOutbox _rawImpressions;
    private readonly StoredOutbox _sentEntries;
    private readonly StoredOutbox _acknowledgedKeys;
    private readonly BacklogChunker _chunker = new();
    private readonly BacklogChunker _keyChunker = new();

    private bool _isSessionDataUpdateInProgress;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private IEnumerator? _acknowledgement;
    private bool _acknowledgeAgain;

    /// <summary>Creates the reporter; it starts timing once the controller is ready and reporting once the client is.</summary>
    public KorGmSessionReporting()
    {
        _stopwatch = new GmStopwatch();
        _impressionDataCollection = new Dictionary<string, ImpressionData>(StringComparer.Ordinal);
        _log = new KorLog(nameof(KorGmSessionReporting), DebugLevels.Debug);
        _rawImpressions = new StoredOutbox(_rawImpressionDataKey, _log, EmptyJson);
        _sentEntries = new StoredOutbox(_sentImpressionDataKey, _log, EmptyJson);
        _acknowledgedKeys = new StoredOutbox(_updatedSessionDataKeys, _log, string.Empty);
        SeedImpressionsFromStore();

        KorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        KorGmControllerBase.DoAfterInitialized(() =>
        {
            KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _stopwatch.Start();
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
    public string RawImpressionData => _rawImpressions.Text;

    /// <summary>The entries not yet confirmed by the tracker, as container JSON ("{}" when none).</summary>
    public string SentSessionData => _sentEntries.Text;

    /// <summary>Comma-separated entry keys confirmed by the tracker and not yet acknowledged.</summary>
    public string UpdatedSessionDataKeyString
    {
        get => Store.GetString(_updatedSessionDataKeys, string.Empty);
        private set => Store.SetString(_updatedSessionDataKeys, value);
    }

    /// <summary>Session seconds not yet packed into an entry.</summary>
    public int Duration
    {
        get => Store.GetInt(_durationKey, 0);
        private set => Store.SetInt(_durationKey, value);
    }

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    private static bool LegacyMarketingEnabled => KorGm.GameSettings?.LegacyMarketingEnabled ?? false;

    /// <summary>Counts one watched banner, interstitial or rewarded video; other formats are refused.</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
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

        var key = impressionData.CollectionKey;
        _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var stored)
            ? new ImpressionData(stored.AdNetwork, stored.AdUnitFormat, stored.WatchCount + impressionData.WatchCount, stored.AdRevenue + impressionData.AdRevenue)
            : new ImpressionData(impressionData.AdNetwork, impressionData.AdUnitFormat, impressionData.WatchCount, impressionData.AdRevenue);
        _rawImpressions.WriteRecord(new ImpressionDataContainer { impressionDataList = [.. _impressionDataCollection.Values] });
    }

    private static RecordSerializer Serializer => StudioEngine.Current.Serializer;

    private bool IsAcknowledging => _acknowledgement is not null && CoroutineController.IsCoroutineRunning(_acknowledgement);

    private static int WholeSeconds(TimeSpan elapsed) => (int)Math.Round(elapsed.TotalSeconds, MidpointRounding.ToEven);

    /// <summary>The leading keys of <paramref name="stored"/> that fit one acknowledgement; all of them when they fit.</summary>
    private string FirstKeys(string stored)
    {
        var keys = stored.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var count = _keyChunker.Count(keys, static k => k);
        return count == keys.Length ? stored : string.Join(",", keys.Take(count));
    }

    private static string RemoveKeys(string stored, string sent)
    {
        if (stored == sent)
        {
            return string.Empty;
        }

        // Keys appended while the acknowledgement was on its way stay for the next one.
        var remaining = stored.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        foreach (var key in sent.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            remaining.Remove(key);
        }

        return string.Join(",", remaining);
    }

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // The time under the system dialog is not counted, but the play before it is kept for the next report.
        if (atStart && _stopwatch.IsRunning)
        {
            _stopwatch.Stop();
            Duration += WholeSeconds(_stopwatch.Elapsed);
        }
    }

    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (_stopwatch.IsRunning)
            {
                _stopwatch.Stop();
                ReportSession(WholeSeconds(_stopwatch.Elapsed), true);
            }

            return;
        }

        if (!_stopwatch.IsRunning)
        {
            RestartTimer();
        }
    }

    private void RestartTimer() => _stopwatch.Restart();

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
        _ = ReportSessionForImpressionBasedMarketing(updateDuration);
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
        post.AddField("rewardedWatched", _rewardedCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        post.AddField("interstitialWatched", _interstitialCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        post.AddField("bannerWatched", _bannerCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        post.Timeout = 0;

        // Fire and forget: legacy peers count on one post per pause, and nothing here waits for the answer.
        post.Send();

        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    private async Task ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        try
        {
            await SendSessionData(updateDuration);
        }
        catch (Exception e)
        {
            SafeEvents.LogException(e);
        }
        finally
        {
            // Cleared on every way out, so one bad report never keeps the later ones out.
            _isSessionDataUpdateInProgress = false;
        }
    }

    private async Task SendSessionData(bool updateDuration)
    {
        var duration = Duration;
        if (updateDuration && duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        StopIntervalRoutine();
        var container = ReadSentSessionData();
        var entries = container.SentImpressionDataList;
        var impressionText = ReadRawImpressionText();
        if (duration > 0 || impressionText != EmptyJson)
        {
            var key = KorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_"
                + new DateTimeOffset(DateTime.SpecifyKind(KorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, impressionText));
            entries.Add(new SentSessionData(key, duration, impressionText));

            // The entry is in the store before anything is sent or cleared.
            _sentEntries.WriteRecord(container);
            ClearImpressionData();
        }

        if (entries.Count == 0)
        {
            return;
        }

        // Oldest first, one post at a time, each confirmed on its own, so a long backlog never outgrows the tracker's limits.
        var chunked = false;
        while (entries.Count > 0)
        {
            var count = _chunker.Count(entries, Serializer.ToJson);
            chunked |= count < entries.Count;
            var outcome = await SendChunk(entries.GetRange(0, count));
            if (outcome == ChunkOutcome.Failed)
            {
                CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(duration, false), _retrySessionDataKey, overrideIfExists: false, ignoreTimeScale: true);
                return;
            }

            if (outcome == ChunkOutcome.Split)
            {
                continue;
            }

            var sent = entries.GetRange(0, count);
            entries.RemoveRange(0, count);
            if (entries.Count == 0)
            {
                _sentEntries.Delete();
            }
            else
            {
                _sentEntries.WriteRecord(container);
            }

            if (outcome == ChunkOutcome.Confirmed)
            {
                ConfirmKeys(sent.Select(e => e.Key), chunked);
            }
        }

        StartIntervalRoutine();
    }

    /// <summary>Posts one chunk of entries; a refusal of the whole chunk splits it or, for a lone entry, sets it aside.</summary>
    private async Task<ChunkOutcome> SendChunk(List<SentSessionData> chunk)
    {
        var sessionData = Serializer.ToJson(new SentSessionDataContainer { SentImpressionDataList = chunk });
        _log.Debug("Sending Session Data:\n" + sessionData);
        var post = CreateSessionDataPost(sessionData);
        await post.Send();

        if (post.ResponseCode == 200)
        {
            return ChunkOutcome.Confirmed;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            post.ResponseCode, post.Error, post.Text));
        if (BacklogChunker.RefusalOf(post.ResponseCode, post.Text) == ChunkRefusal.None)
        {
            return ChunkOutcome.Failed;
        }

        if (_chunker.Split(chunk.Count))
        {
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "Session data of {0} entries refused whole; sending {1} at a time", chunk.Count, _chunker.Limit));
            return ChunkOutcome.Split;
        }

        // The tracker will never take this entry; kept aside so the entries behind it go on.
        _sentEntries.SetAside(chunk[0]);
        return ChunkOutcome.SetAside;
    }

    /// <summary>Appends the confirmed keys to those awaiting acknowledgement and acknowledges them.</summary>
    private void ConfirmKeys(IEnumerable<string> keys, bool chunked)
    {
        var confirmed = UpdatedSessionDataKeyString;
        UpdatedSessionDataKeyString = (confirmed.Length == 0 ? string.Empty : confirmed + ",") + string.Join(",", keys);
        if (chunked && IsAcknowledging)
        {
            // A backlog confirmed chunk by chunk is acknowledged in full once the acknowledgement in flight is answered.
            _acknowledgeAgain = true;
            return;
        }

        NotifyServerWithKeys();
    }

    private static FormPost CreateSessionDataPost(string sessionData)
    {
        var post = KorGm.CreatePlayerRequest("/updateSessionData");
        post.AddField("sessionData", sessionData);
        post.Timeout = _requestTimeout;
        return post;
    }

    private SentSessionDataContainer ReadSentSessionData() =>
        _sentEntries.ReadRecord<SentSessionDataContainer>(c => c.SentImpressionDataList.TrueForAll(e => e is not null))
        ?? new SentSessionDataContainer();

    // The tracker refuses an entry whose impression text is not an object, which would block every later entry.
    private string ReadRawImpressionText() =>
        _rawImpressions.Read(text => Json.Deserialize(text) is Dictionary<string, object?> ? text : null) ?? EmptyJson;

    private void SeedImpressionsFromStore()
    {
        // Impressions an earlier run stored but did not pack are kept, so the first impression of this run does not
        // overwrite them.
        var container = _rawImpressions.ReadRecord<ImpressionDataContainer>(c => c.impressionDataList is not null);
        foreach (var record in container?.impressionDataList.Where(r => r is not null) ?? [])
        {
            SaveAdWatched(record);
        }
    }

    private void NotifyServerWithKeys()
    {
        if (string.IsNullOrEmpty(UpdatedSessionDataKeyString))
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        _acknowledgement = NotifyServerWithKeysRoutine();
        CoroutineController.StartCoroutine(_acknowledgement);
    }

    private IEnumerator NotifyServerWithKeysRoutine()
    {
        var stored = UpdatedSessionDataKeyString;
        var keys = FirstKeys(stored);
        var post = KorGm.CreateRequest("/updateSessionDataSuccess");
        post.AddField("keys", keys);
        post.Timeout = _requestTimeout;
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        yield return post.Send();

        if (post.ResponseCode == 200)
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            UpdatedSessionDataKeyString = RemoveKeys(UpdatedSessionDataKeyString, keys);
            if ((keys.Length < stored.Length || _acknowledgeAgain) && UpdatedSessionDataKeyString.Length > 0)
            {
                // More keys than one post carries, or a backlog's keys confirmed behind this one: they go as soon as
                // this routine has ended and freed its key.
                _acknowledgeAgain = false;
                CoroutineController.DoAfterFixedUpdate(NotifyServerWithKeys);
            }

            yield break;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            post.ResponseCode, post.Error, post.Text));
        if (BacklogChunker.RefusalOf(post.ResponseCode, post.Text) != ChunkRefusal.None)
        {
            // Refused whole: fewer keys next time, and a key to blame on its own is kept aside so the others go on.
            if (!_keyChunker.Split(keys.Split(',').Length))
            {
                _acknowledgedKeys.SetAsideText(keys);
                UpdatedSessionDataKeyString = RemoveKeys(UpdatedSessionDataKeyString, keys);
            }

            if (UpdatedSessionDataKeyString.Length > 0)
            {
                CoroutineController.DoAfterFixedUpdate(NotifyServerWithKeys);
            }

            yield break;
        }

        CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey, overrideIfExists: false, ignoreTimeScale: true);
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return new WaitForSeconds(_sendSessionDataInterval);
            _log.Debug("Interval arrived. Send Session Data!");
            if (!_stopwatch.IsRunning)
            {
                // Paused or out of focus: the pause already reported this time, and the resume restarts the count.
                continue;
            }

            _stopwatch.Stop();
            ReportSession(WholeSeconds(_stopwatch.Elapsed), true);
            RestartTimer();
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
        _impressionDataCollection.Clear();
        _rawImpressions.Delete();
        Duration = 0;
    }
}
