/*
 * Picks a quality setting by alternating measurement and decision. Once the GM client is
 * initialized, LoadConfig applies a stored setting, else one from the server, else runs QuickTune
 * to get a measured starting point. From then on calling code drives the loop: TakeSnapshot
 * measures, and ApplyResult must consume that result before another snapshot is accepted. Both
 * work on shared fields holding the last two frame rates, the current and previous settings and
 * the first sample per setting. Changes go through SetQualitySetting, which also detects circles,
 * and SetFinalQualitySetting stores and reports the outcome.
 */
using System.Collections;
using System.Globalization;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Gm;

/// <summary>
/// Chooses a quality setting (1 to 10, 10 the highest) from measured frame rates, applies it, keeps the final
/// choice across runs and reports it to the tracker.
/// </summary>
public class KorGmLiveTune
{
    /// <summary>Samples per second of a snapshot.</summary>
    public const int SampleRate = 10;

    /// <summary>Store key, answer member and report field of the quality setting.</summary>
    public const string QualitySettingKey = "qualitySetting";

    /// <summary>Store key of the enable switch.</summary>
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int MinQualitySetting = 1;
    private const int MaxQualitySetting = 10;
    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;

    /// <summary>
    /// First average measured at each setting; a key already present tells SetQualitySetting that
    /// the search is going in circles.
    /// </summary>
    private readonly Dictionary<int, float> _previousSamples = [];
    /// <summary>
    /// The keys of _previousSamples in measuring order, so that the search for the best sample runs
    /// in a defined order.
    /// </summary>
    private readonly List<int> _sampleOrder = [];
    private readonly KorGmFpsSampler _fpsSampler = new();
    /// <summary>
    /// Frame rates up to this limit, or up to twice it (40) at settings of 5 and below, make
    /// ApplyResult lower the target to 30.
    /// </summary>
    private readonly int _minInitialFpsLimit = 20;

    /// <summary>
    /// Cached switch: -1 means not yet read from the store, 1 is on, and any other value counts as
    /// off.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source;
    /// <summary>
    /// The setting as stored or sent by the server, before clamping; 0 while none was received.
    /// </summary>
    private int _receivedQualitySetting;
    /// <summary>
    /// Starts at 60 and can only drop to 30, in ApplyResult; nothing here raises it again.
    /// </summary>
    private int _targetFps = 60;
    /// <summary>
    /// Set once by the first measurement that counts as the starting point, and reported with the
    /// result; -1 until then.
    /// </summary>
    private int _initialFps = -1;
    /// <summary>
    /// Both snapshot fields use -1 for "no measurement yet", which ApplyResult tests with prev &lt;
    /// 0.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    /// <summary>
    /// True from the end of a snapshot until ApplyResult consumes it; CanBeTuned refuses new
    /// measurements meanwhile.
    /// </summary>
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = MaxQualitySetting;
    private int _currentQualitySetting = MaxQualitySetting;

    /// <summary>Creates the tuner; it starts working once the GM client is initialized.</summary>
    public KorGmLiveTune()
    {
        KorGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Raised each time a quality setting is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when the final setting is found: setting, frame rate, source.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>True once the tuning has ended.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>The display resolution when the client was initialized (0 while live tune is off).</summary>
    public int InitialWidth { get; private set; }

    /// <summary>The display resolution when the client was initialized (0 while live tune is off).</summary>
    public int InitialHeight { get; private set; }

    /// <summary>The setting in force.</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>The tuner's logger.</summary>
    protected KorLog Log { get; } = new(nameof(KorGmLiveTune), DebugLevels.Debug);

    /// <summary>On when the stored switch (default on) and the server's switch are both on.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            // The store is read on first use only; the setter keeps the cached value and the store
            // in step.
            if (_isLiveTuneEnabled == -1)
            {
                var store = StudioEngine.Current.Store;
                _isLiveTuneEnabled = store.HasKey(LiveTuneEnabledKey) ? store.GetInt(LiveTuneEnabledKey) : 1;
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }

        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            StudioEngine.Current.Store.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>One 2-second measurement and a direct choice of setting when the frame rate is well below target.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        // 30 samples at 15 per second give the 2 seconds; the rest runs in the callback, after
        // this method has returned.
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, avg =>
        {
            // Must come before SetQualitySetting, which changes the current setting: the average
            // belongs to the setting it was measured at.
            RecordSample(_currentQualitySetting, avg);
            // With the target at 60, an average above 45 leaves the setting alone and _initialFps
            // unset, so the first snapshot supplies the initial rate.
            if (avg / _targetFps > 0.75f)
            {
                Log.Debug("Average FPS: " + Text(avg) + ", No need to QuickTune!");
                return;
            }

            _initialFps = (int)avg;
            // An average of 30 against 60 gives 30 × 9 / 60 + 1 = 5.5, which rounds to the even 6.
            var q = CalculateQualitySetting(avg, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(avg) + ", QualitySetting: " + Text(q));
            SetQualitySetting(q);
        });
    }

    /// <summary>Measures the average frame rate for <paramref name="duration"/> seconds and keeps it for <see cref="ApplyResult"/>.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, avg =>
        {
            Log.Debug("## Average FPS: " + Text(avg));
            RecordSample(_currentQualitySetting, avg);
            // A rate already set by QuickTune is kept, because it was measured before the setting
            // was lowered.
            if (_fpsOnlastSnapshot <= 0f && _initialFps == -1)
            {
                _initialFps = (int)avg;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }

            _waitingForApplyResult = true;
            // The older value has to move over before the new average overwrites it; ApplyResult
            // judges the change between the two.
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = avg;
        });
    }

    /// <summary>Decides on the last snapshot: try another setting or settle on the current one.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        var last = _fpsOnlastSnapshot;
        var prev = _fpsOnPreviousSnapshot;
        var cur = _currentQualitySetting;
        if (_isConfigApplied && prev < 0f)
        {
            // After a stored or server setting the first snapshot is only the baseline.
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            // Marks the baseline as consumed, so the next snapshot can be taken and will find this
            // one as its predecessor.
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        // For example, 18 fps at any setting, or 38 fps at setting 5, switches to a target of 30;
        // 38 fps at setting 6 keeps 60. The device gets the new target only when a setting is next
        // applied.
        if (last <= _minInitialFpsLimit || (cur <= 5 && last <= 2 * _minInitialFpsLimit))
        {
            _targetFps = 30;
        }

        var ratio = last / _targetFps;
        // Change since the previous snapshot as a share of the target: from 30 to 48 fps at 60 is
        // 0.3. On the first snapshot prev is -1, so 50 fps yields 0.85 and passes for an
        // improvement.
        var increase = (last - prev) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, prev, cur));

        // Midpoint between the last two settings, used to step back halfway after overshooting: 10
        // and 4 give 7. Neighbours can round onto the current setting (5 and 4 give 4), hence the
        // one-step moves below.
        var m = RoundHalfEven((_previousQualitySetting + cur) * 0.5f);
        double ratioWide = ratio;
        double increaseWide = increase;
        // A big jump that reaches the target suggests the setting was lowered too far. Without a
        // previous snapshot the jump means nothing, so prev >= 0 is required and a first snapshot
        // above 0.9 settles at once.
        if (ratio > 0.9f && ratioWide > 0.95 && increaseWide > 0.3 && prev >= 0f)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(m == cur ? cur + 1 : m);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(cur);
        }
        else if (Math.Abs(increaseWide) < 0.05)
        {
            // Less than 5% of the target gained or lost: lowering the setting further is not
            // expected to help, so the search ends below target.
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(cur);
        }
        else if (increaseWide < -0.2)
        {
            // This test must precede the one for -0.05, which would also match these larger drops.
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(m == cur ? cur - 1 : m);
        }
        else if (increaseWide < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            // The estimate may only lower the setting. With 48 fps at setting 6 it is 8.2, rounded
            // to 8, which is not below 6, so 5 is tried instead.
            var c = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(c < cur ? c : cur - 1);
        }
    }

    /// <summary>Sends a performance report once (not retried).</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        ReportPerformanceRoutine(qualitySetting, initialFps, finalFps).StartCoroutine();

    /// <summary>The setting for a measured average: round(avg × 9 / target + 1), kept within 1 to 10.</summary>
    internal static int CalculateQualitySetting(float averageFps, int targetFps) =>
        Math.Clamp(RoundHalfEven(averageFps * 9f / targetFps + 1f), MinQualitySetting, MaxQualitySetting);

    /// <summary>The first average measured at each setting.</summary>
    internal IReadOnlyDictionary<int, float> PreviousSamples => _previousSamples;

    /// <summary>
    /// Applies a setting (kept within 1 to 10). Coming back to a setting already measured means the tuner is going
    /// in circles: it then settles on the best measured setting.
    /// </summary>
    protected virtual void SetQualitySetting(int qualitySetting)
    {
        // Clamping comes first, so a step beyond either end, such as 0 or 11, becomes 1 or 10 and
        // is compared as that.
        var q = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        // Applying the same setting again leaves the previous setting untouched and does not end
        // the tuning; the next snapshot decides.
        if (q == _currentQualitySetting)
        {
            ApplyQualitySetting(_currentQualitySetting);
            return;
        }

        var finish = false;
        if (_previousSamples.ContainsKey(q))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var bestSetting = 0;
            var bestFps = 0f;
            foreach (var setting in _sampleOrder)
            {
                // The highest frame rate wins, whatever its setting; on a tie the one measured
                // first stays.
                if (_previousSamples[setting] > bestFps)
                {
                    bestSetting = setting;
                    bestFps = _previousSamples[setting];
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(bestSetting) + ", FPS: " + Text(bestFps));
            q = bestSetting;
            // SetFinalQualitySetting reads this field for the frame rate cap and the report, so it
            // must match the chosen sample rather than the latest snapshot.
            _fpsOnlastSnapshot = bestFps;
            finish = true;
        }

        Log.Debug("Set QualitySetting: " + Text(q));
        _previousQualitySetting = _currentQualitySetting;
        // Updated before applying, so that subscribers to QualitySettingsApplied already read the
        // new CurrentQualitySetting.
        _currentQualitySetting = q;
        ApplyQualitySetting(q);
        if (finish)
        {
            SetFinalQualitySetting(q);
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 5.5 becomes 6, but 8.5 becomes 8.
    /// </summary>
    private static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnGmInitialized(Dictionary<string, object?> parameters, KorGmGameSettings gameSettings)
    {
        // Must be set before IsLiveTuneEnabled is read, since that property combines it with the
        // stored switch.
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        var device = StudioEngine.Current.Device;
        InitialWidth = device.DisplayWidth;
        InitialHeight = device.DisplayHeight;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig, ignoreTimeScale: true);
    }

    private void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied)
        {
            return;
        }

        // Without a connection there is no server setting to wait for, so measuring starts at
        // once.
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        KorGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
            {
                QuickTune();
            }
        });
    }

    private bool ApplyLocalConfig()
    {
        var store = StudioEngine.Current.Store;
        // A missing key and a negative value both mean "nothing stored"; 0 is accepted and later
        // clamped to 1.
        var stored = store.HasKey(QualitySettingKey) ? store.GetInt(QualitySettingKey, -1) : -1;
        if (stored < 0)
        {
            return false;
        }

        // A stored setting ends the tuning for this run: QuickTune, TakeSnapshot and ApplyResult
        // all refuse from here on.
        IsTuningCompleted = true;
        _receivedQualitySetting = stored;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
        return ApplyConfig(stored);
    }

    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var member))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        // Text is written and parsed with the same culture, so the sign matches. A null member or
        // a fraction such as 7.5 fails the parse, and LoadConfig falls back to QuickTune.
        var text = Convert.ToString(member, CultureInfo.CurrentCulture);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        // Unlike a stored setting, this leaves IsTuningCompleted false: the server's value is a
        // starting point that snapshots may still change.
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = value;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(value));
        return ApplyConfig(value);
    }

    private bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Sets only frame rate and vsync on the device; carrying out the quality level itself is left
    /// to the subscribers of QualitySettingsApplied.
    /// </summary>
    private void ApplyQualitySetting(int qualitySetting)
    {
        var device = StudioEngine.Current.Device;
        device.TargetFrameRate = _targetFps;
        device.VSyncCount = 0;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        // Storing the setting makes the next run take the ApplyLocalConfig path instead of
        // measuring again.
        StudioEngine.Current.Store.SetInt(QualitySettingKey, qualitySetting);
        // Caps the device at the measured rate rather than the target, cut to a whole number: 57.8
        // becomes 57.
        StudioEngine.Current.Device.TargetFrameRate = (int)_fpsOnlastSnapshot;
        // The source stays as it was only if tuning ended on the received setting. With none
        // received the field is 0, so a setting from 1 to 10 counts as Runtime.
        if (_receivedQualitySetting != qualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformanceRoutine(qualitySetting, _initialFps, (int)_fpsOnlastSnapshot).StartCoroutine();
        TuningCompleted?.Invoke(qualitySetting, (int)_fpsOnlastSnapshot, _source);
    }

    private void RecordSample(int qualitySetting, float averageFps)
    {
        // The first average per setting is kept; adding the key again would throw, and
        // _sampleOrder would hold it twice.
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            Log.Warning("Sample is ALREADY recorded");
            return;
        }

        _previousSamples.Add(qualitySetting, averageFps);
        _sampleOrder.Add(qualitySetting);
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        // As an iterator, this runs only once started as a coroutine; before initialization the
        // report is dropped, not queued.
        if (!KorGm.IsInitialized)
        {
            Log.Error("KorGm is NOT Initialized yet!");
            yield break;
        }

        var config = KorGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            KorGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var post = KorGm.CreateRequest("/performance");
        post.AddField("deviceModel", config.DeviceModel);
        post.AddField("deviceOs", config.DeviceOs);
        post.AddField(QualitySettingKey, qualitySetting.ToString(CultureInfo.InvariantCulture));
        // Invariant text: a culture with another minus sign would make the tracker refuse an initial -1.
        post.AddField("initialFps", initialFps.ToString(CultureInfo.InvariantCulture));
        post.AddField("finalFps", finalFps.ToString(CultureInfo.InvariantCulture));
        post.ChunkedTransfer = false;
        // Hands control back until the request is done; the response is read only after that.
        yield return post.Send();

        if (post.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", post.ResponseCode, post.Text));
        }
        else if (KorGmHelper.GetServerResult(post.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
