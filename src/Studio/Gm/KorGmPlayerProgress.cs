using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Gm.Progress;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Gm;

/// <summary>
/// Measures each step of play (the time to the first level start, then every level attempt) and reports the
/// totals per step and outcome to the tracker. Finished steps stay in the store until the tracker has accepted them:
/// they are the progress channel of a <see cref="ReportOutbox{TRecord}"/>, posted in batches a resend repeats unchanged.
/// </summary>
public sealed class KorGmPlayerProgress
{
    /// <summary>Store key of the finished steps not yet accepted by the tracker.</summary>
    public const string PlayerProgressKey = "gmPlayerProgress";

    /// <summary>Store key of the running steps (persistent mode only).</summary>
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";

    /// <summary>Routine key of the delayed retry.</summary>
    public const string RetryCoroutineKey = ProgressChannel.RetryCoroutineKey;

    /// <summary>Routine key of the send request.</summary>
    public const string SendCoroutineKey = "gmSendProgress";

    /// <summary>Store key of the game-start flag.</summary>
    public const string GameStartKey = "gmProgressGameStart";

    /// <summary>Store key of the level counter.</summary>
    public const string ProgressLevel = "gmProgressLevel";

    /// <summary>Seconds before a retry.</summary>
    public const float RetryInterval = ReportOutbox<PlayerProgress>.RetryIntervalInSeconds;

    /// <summary>Form field that names the batch, so the tracker can tell a resend from a new batch.</summary>
    public const string BatchIdField = ProgressChannel.BatchIdField;

    private const string GameStartStepName = "GameStart";

    private readonly KorLog _log;
    private readonly bool _isPersistent;
    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private bool _isTrackProgressActive;

    // The finished steps not yet accepted: the batch in flight, those for the next one, and those finished meanwhile.
    private readonly ReportOutbox<PlayerProgress> _outbox;
    private readonly StoredOutbox _storedRunningSteps;

    /// <summary>Creates the tracker; starts "GameStart" on a fresh installation and resends steps an earlier run stored.</summary>
    public KorGmPlayerProgress(bool persistentProgressEnabled)
    {
        _log = new KorLog(nameof(KorGm), DebugLevels.Debug);
        _outbox = new ReportOutbox<PlayerProgress>(new ProgressChannel(_log, () => SendProgress(), OnSettled), new StoredOutbox(PlayerProgressKey, _log));
        _storedRunningSteps = new StoredOutbox(NonFinalizedPlayerProgressKey, _log);
        _isPersistent = persistentProgressEnabled;
        KorGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();

        if (!GameStartTracked)
        {
            StartProgress(GameStartStepName);
        }

        if (_outbox.Store.HasRecord)
        {
            _outbox.Load();
            SendProgress();
        }

        if (_isPersistent && _storedRunningSteps.HasRecord)
        {
            _nonFinalizedProgressDictionary = _storedRunningSteps.ReadRecord<SerializableDictionary<string, PlayerProgress>>(ProgressChannel.IsWholeDictionary)
                ?? new SerializableDictionary<string, PlayerProgress>();
        }
    }

    /// <summary>True once the first level start of this installation has ended "GameStart".</summary>
    private bool GameStartTracked
    {
        get => Store.GetInt(GameStartKey, 0) == 1;
        set => Store.SetInt(GameStartKey, value ? 1 : 0);
    }

    /// <summary>Levels won so far plus one.</summary>
    private int CurrentProgressLevel
    {
        get => Store.GetInt(ProgressLevel, 1);
        set => Store.SetInt(ProgressLevel, value);
    }

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    /// <summary>Starts the step of the current level.</summary>
    public void StartProgress() => StartProgress(CurrentProgressLevel);

    /// <summary>Starts the step of <paramref name="level"/>; the first level start ends "GameStart".</summary>
    public void StartProgress(int level)
    {
        if (!IsValidLevel(level))
        {
            return;
        }

        if (!GameStartTracked)
        {
            GameStartTracked = true;
            StopProgress(GameStartStepName, 1);
        }

        StartProgress(LevelStepName(level));
    }

    /// <summary>Pauses the step of the current level.</summary>
    public void PauseProgress() => PauseProgress(CurrentProgressLevel);

    /// <summary>Pauses the step of <paramref name="level"/>.</summary>
    public void PauseProgress(int level)
    {
        if (IsValidLevel(level))
        {
            PauseProgress(LevelStepName(level));
        }
    }

    /// <summary>Resumes the step of the current level.</summary>
    public void ResumeProgress() => ResumeProgress(CurrentProgressLevel);

    /// <summary>Resumes the step of <paramref name="level"/>.</summary>
    public void ResumeProgress(int level)
    {
        if (IsValidLevel(level))
        {
            ResumeProgress(LevelStepName(level));
        }
    }

    /// <summary>Ends the current level's step with <paramref name="status"/> (1 won, 0 failed) and sends it.</summary>
    public void StopProgress(int status) => StopProgress(CurrentProgressLevel, status);

    /// <summary>Ends the step of <paramref name="level"/> with <paramref name="status"/> (1 won, 0 failed) and sends it.</summary>
    public void StopProgress(int level, int status)
    {
        if (IsValidLevel(level))
        {
            StopProgress(LevelStepName(level), status);
        }
    }

    private static string LevelStepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private bool IsValidLevel(int level)
    {
        if (level > 0)
        {
            return true;
        }

        _log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private void StartProgress(string stepName)
    {
        var record = new PlayerProgress(stepName);
        _log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(record);
    }

    private void AddProgressToNonFinalizedDictionary(PlayerProgress record)
    {
        if (!_nonFinalizedProgressDictionary.TryGetValue(record.stepName, out var existing))
        {
            _nonFinalizedProgressDictionary.Add(record.stepName, record);
            return;
        }

        if (_isPersistent)
        {
            // A step restored from the store continues.
            existing.Resume();
            return;
        }

        _log.Error("Same progress with key: " + record.stepName + "is ALREADY being tracked!");
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var record))
        {
            return record;
        }

        _log.Error("Player progress with key " + stepName + " does NOT exist!", nameof(GetNonFinalizedProgress));
        return null;
    }

    /// <summary>Looks the step up; when it is not there, logs so a second time with the operation's name.</summary>
    private bool TryGetNonFinalizedProgress(string stepName, string operation, [NotNullWhen(true)] out PlayerProgress? record)
    {
        record = GetNonFinalizedProgress(stepName);
        if (record is not null)
        {
            return true;
        }

        _log.Error("Player progress with key " + stepName + " does NOT exist!", operation);
        return false;
    }

    private void PauseProgress(string stepName)
    {
        if (TryGetNonFinalizedProgress(stepName, nameof(PauseProgress), out var record))
        {
            record.Pause();
        }
    }

    private void ResumeProgress(string stepName)
    {
        if (TryGetNonFinalizedProgress(stepName, nameof(ResumeProgress), out var record))
        {
            record.Resume();
        }
    }

    private void StopProgress(string stepName, int status)
    {
        if (!TryGetNonFinalizedProgress(stepName, nameof(StopProgress), out var record))
        {
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        record.Finalize(status);
        _nonFinalizedProgressDictionary.Remove(stepName);
        SendProgress(record);
        if (_isPersistent)
        {
            // Otherwise a restart would bring the finished step back as a running one and count its time twice.
            StoreNonFinalizedDictionary();
        }

        if (status == 1 && stepName.Contains('L', StringComparison.Ordinal))
        {
            CurrentProgressLevel++;
        }
    }

    private void SendProgress(PlayerProgress record)
    {
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            // The send under way keeps its batch; this step joins the others once its answer is handled.
            _outbox.AddWaiting(record);
            return;
        }

        _outbox.Add(record);
        SendProgress();
    }

    private void SendProgress()
    {
        if (!_outbox.IsFrozen && _outbox.Pending.Count == 0)
        {
            _log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }

        CoroutineController.StartCoroutine(SendProgressRoutine(), SendCoroutineKey, overrideIfExists: false, onFinished: null);
    }

    private IEnumerator SendProgressRoutine()
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("KorGm is NOT Initialized yet!");
            KorGm.DoAfterInitialized(() => SendProgress());
            _outbox.Save();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            _nonFinalizedProgressDictionary.Clear();
            DeleteProgress();
            yield break;
        }

        var delivery = _outbox.Deliver();
        while (delivery.MoveNext())
        {
            yield return delivery.Current;
        }
    }

    private void OnSettled(AnswerVerdict verdict)
    {
        // An accepted send also clears the stored running steps; the next pause writes them again.
        if (verdict != AnswerVerdict.RetryLater && _isPersistent)
        {
            _storedRunningSteps.Delete();
        }
    }

    private void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
        {
            PauseAllProgresses();
        }
        else
        {
            ResumeAllProgresses();
        }
    }

    private void OnFocusStateChanged(bool isFocused)
    {
        if (isFocused)
        {
            ResumeAllProgresses();
        }
        else
        {
            PauseAllProgresses();
        }
    }

    private void PauseAllProgresses()
    {
        if (_isPersistent)
        {
            SaveNonFinalizedProgress();
        }

        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.Pause();
        }
    }

    private void ResumeAllProgresses()
    {
        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.Resume();
        }
    }

    private void SaveNonFinalizedProgress()
    {
        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.SaveDuration();
        }

        StoreNonFinalizedDictionary();
    }

    private void StoreNonFinalizedDictionary() => _storedRunningSteps.WriteRecord(_nonFinalizedProgressDictionary);

    private void DeleteProgress()
    {
        _outbox.Discard();
        if (_isPersistent)
        {
            _storedRunningSteps.Delete();
        }
    }

    /// <summary>The wrapper the finished steps are serialized in: {"ProgressList":[...]}.</summary>
    [Serializable]
    public sealed class PlayerProgressCollection
    {
        /// <summary>The records to send.</summary>
        public List<PlayerProgress> ProgressList = [];
    }
}
