using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Roadblock.Engine.Serialization;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Gm.Utils;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Gm;

/// <summary>
/// Measures each step of play (the time to the first level start, then every level attempt) and reports the
/// totals per step and outcome to the tracker. Finished steps stay in the store until the tracker has accepted them;
/// they go out in batches (<see cref="ProgressBatch"/>) that a resend repeats unchanged.
/// </summary>
public sealed class KorGmPlayerProgress
{
    /// <summary>Store key of the finished steps not yet accepted by the tracker.</summary>
    public const string PlayerProgressKey = "gmPlayerProgress";

    /// <summary>Store key of the running steps (persistent mode only).</summary>
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";

    /// <summary>Routine key of the delayed retry.</summary>
    public const string RetryCoroutineKey = "gmRetrySendProgress";

    /// <summary>Routine key of the send request.</summary>
    public const string SendCoroutineKey = "gmSendProgress";

    /// <summary>Store key of the game-start flag.</summary>
    public const string GameStartKey = "gmProgressGameStart";

    /// <summary>Store key of the level counter.</summary>
    public const string ProgressLevel = "gmProgressLevel";

    /// <summary>Seconds before a retry.</summary>
    public const float RetryInterval = 10.0f;

    /// <summary>Form field that names the batch, so the tracker can tell a resend from a new batch.</summary>
    public const string BatchIdField = "progressBatchId";

    private const string GameStartStepName = "GameStart";
    private const string ProgressListMember = "\"ProgressList\":";
    private const int RequestTimeout = 30;

    private readonly KorLog Log;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;
    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;

    // The batch sent and not yet accepted; steps finished meanwhile wait in the finalized dictionary for the next one.
    private readonly ProgressBatch _batch;
    private readonly StoredOutbox _storedRunningSteps;

    /// <summary>Creates the tracker; starts "GameStart" on a fresh installation and resends steps an earlier run stored.</summary>
    public KorGmPlayerProgress(bool persistentProgressEnabled)
    {
        Log = new KorLog(nameof(KorGm), DebugLevels.Debug);
        _batch = new ProgressBatch(new StoredOutbox(PlayerProgressKey, Log));
        _storedRunningSteps = new StoredOutbox(NonFinalizedPlayerProgressKey, Log);
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        KorGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = [];

        if (!GameStartTracked)
        {
            StartProgress(GameStartStepName);
        }

        if (_batch.IsStored)
        {
            _finalizedPlayerProgressDictionary = _batch.Restore();
            SendProgress();
        }

        if (_isPersistent && _storedRunningSteps.HasRecord)
        {
            _nonFinalizedProgressDictionary = _storedRunningSteps.ReadRecord<SerializableDictionary<string, PlayerProgress>>(ProgressBatch.IsWholeDictionary)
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

    private static RecordSerializer Serializer => StudioEngine.Current.Serializer;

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

        Log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private void StartProgress(string stepName)
    {
        var record = new PlayerProgress(stepName);
        Log.Debug("Progress Started: " + stepName);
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

        Log.Error("Same progress with key: " + record.stepName + "is ALREADY being tracked!");
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var record))
        {
            return record;
        }

        Log.Error("Player progress with key " + stepName + " does NOT exist!", nameof(GetNonFinalizedProgress));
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

        Log.Error("Player progress with key " + stepName + " does NOT exist!", operation);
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

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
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
            _waitingToBeSentProgressList.Add(record);
            SaveProgress();
            return;
        }

        AddProgressToFinalizedDictionary(record);
        SaveProgress();
        SendProgress();
    }

    private void AddProgressToFinalizedDictionary(PlayerProgress record) => ProgressBatch.AddInto(_finalizedPlayerProgressDictionary, record);

    private void SendProgress()
    {
        if (!_batch.IsFrozen && _finalizedPlayerProgressDictionary.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }

        CoroutineController.StartCoroutine(SendProgressRoutine(), SendCoroutineKey, overrideIfExists: false, onFinished: null);
    }

    private IEnumerator SendProgressRoutine()
    {
        if (!KorGm.IsInitialized)
        {
            Log.Error("KorGm is NOT Initialized yet!");
            KorGm.DoAfterInitialized(() => SendProgress());
            SaveProgress();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
            yield break;
        }

        if (!_batch.IsFrozen)
        {
            // Stored before anything is posted, so a kill after the post resends the same batch.
            _batch.Freeze(_finalizedPlayerProgressDictionary);
            SaveProgress();
        }

        _playerProgressCollection.ProgressList = _batch.Records;
        var json = Serializer.ToJson(_playerProgressCollection);
        var progress = json.Replace(ProgressListMember, string.Empty, StringComparison.Ordinal);
        progress = progress[1..^1];
        var post = KorGm.CreatePlayerRequest("/updatePlayerProgress");
        post.AddField("progress", progress);
        post.AddField(BatchIdField, _batch.Id!);
        post.ChunkedTransfer = false;
        post.Timeout = RequestTimeout;
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return post.Send();

        HandleAnswer(post.ResponseCode, post.Text);
    }

    private void HandleAnswer(long responseCode, string? text)
    {
        KorGmHelper.GetServerResult(text, out var result);
        var refusal = BacklogChunker.RefusalOf(responseCode, text);
        var rejected = refusal == ChunkRefusal.None && (result is null
            || (result.TryGetValue(KorGmHelper.ServerReturnCodeKey, out var code) && KorGmHelper.TryReadInt64(code, out var number) && number == -1));
        var rejectedLine = string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", responseCode, text);
        if (rejected)
        {
            Log.Error(rejectedLine);
            CoroutineController.DoAfterGivenTime(RetryInterval, () => SendProgress(), RetryCoroutineKey, overrideIfExists: true, ignoreTimeScale: true);
        }
        else
        {
            if (responseCode != 200)
            {
                Log.Error(rejectedLine);
            }

            if (refusal == ChunkRefusal.None)
            {
                _batch.Accept();
            }
            else
            {
                // Refused whole, so nothing of it was counted: shorter batches go next, and a record to blame is kept aside.
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress batch of {0} records refused whole", _batch.Records.Count));
                _batch.Refuse(_finalizedPlayerProgressDictionary);
            }
        }

        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddProgressToFinalizedDictionary(waiting);
        }

        _waitingToBeSentProgressList.Clear();

        // One write replaces the stored steps with those still unaccepted, so no kill between writes can lose any.
        SaveProgress();
        if (rejected)
        {
            return;
        }

        if (_isPersistent)
        {
            _storedRunningSteps.Delete();
        }

        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(() => SendProgress());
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

    /// <summary>Stores every finished step not yet accepted in one write: the batch in flight and the steps for the next one.</summary>
    private void SaveProgress() => _batch.Save(_finalizedPlayerProgressDictionary.Values.Concat(_waitingToBeSentProgressList));

    private void DeleteProgress()
    {
        _batch.Discard();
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
