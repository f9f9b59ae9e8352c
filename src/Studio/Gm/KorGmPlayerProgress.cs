using System.Collections;
using System.Globalization;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Gm.Progress;
using Roadblock.Studio.Log;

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
    private readonly ProgressSteps _steps;
    private bool _isTrackProgressActive;

    // The finished steps not yet accepted: the batch in flight, those for the next one, and those finished meanwhile.
    private readonly ReportOutbox<PlayerProgress> _outbox;

    /// <summary>Creates the tracker; starts "GameStart" on a fresh installation and resends steps an earlier run stored.</summary>
    public KorGmPlayerProgress(bool persistentProgressEnabled)
    {
        _log = new KorLog(nameof(KorGm), DebugLevels.Debug);
        _outbox = new ReportOutbox<PlayerProgress>(new ProgressChannel(_log, () => SendProgress(), OnSettled), new StoredOutbox(PlayerProgressKey, _log));
        _steps = new ProgressSteps(NonFinalizedPlayerProgressKey, _log, persistentProgressEnabled);
        KorGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        if (!GameStartTracked)
        {
            StartProgress(GameStartStepName);
        }

        if (_outbox.Store.HasRecord)
        {
            _outbox.Load();
            SendProgress();
        }

        // This replaces the "GameStart" step just started as well; a stored one continues with its stored time.
        _steps.Restore();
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

    private void StartProgress(string stepName) => _steps.Start(stepName);

    private void PauseProgress(string stepName) => _steps.Pause(stepName, nameof(PauseProgress));

    private void ResumeProgress(string stepName) => _steps.Resume(stepName, nameof(ResumeProgress));

    private void StopProgress(string stepName, int status)
    {
        if (_steps.Finish(stepName, status, nameof(StopProgress)) is not { } record)
        {
            return;
        }

        SendProgress(record);

        // After the step is with the finished ones: otherwise a restart would bring it back as a running one and
        // count its time twice.
        _steps.SaveIfPersistent();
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

        if (KorGm.IsInitialized && _isTrackProgressActive)
        {
            // The send is about to post: the step is stored with the batch it goes in, in one write.
            _outbox.AddAndFreeze(record);
        }
        else
        {
            // Nothing is posted yet, so nothing is frozen.
            _outbox.Add(record);
        }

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
            // Every step was stored as it was added, so the store already holds them for the send after initialization.
            KorGm.DoAfterInitialized(() => SendProgress());
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            _steps.Clear();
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
        if (verdict != AnswerVerdict.RetryLater)
        {
            _steps.DeleteStored();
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

    private void PauseAllProgresses() => _steps.PauseAll();

    private void ResumeAllProgresses() => _steps.ResumeAll();

    private void DeleteProgress()
    {
        _outbox.Discard();
        _steps.DeleteStored();
    }

    /// <summary>The wrapper the finished steps are serialized in: {"ProgressList":[...]}.</summary>
    [Serializable]
    public sealed class PlayerProgressCollection
    {
        /// <summary>The records to send.</summary>
        public List<PlayerProgress> ProgressList = [];
    }
}
