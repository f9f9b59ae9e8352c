using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.SerializableDictionary;

namespace Roadblock.Studio.Gm.Progress;

/// <summary>
/// The steps of play under way, each with its own stopwatch, keyed by step name. In persistent mode they are stored
/// at every pause and continue in the next run with the time counted so far.
/// </summary>
internal sealed class ProgressSteps(string storeKey, KorLog log, bool isPersistent)
{
    private readonly StoredOutbox _stored = new(storeKey, log);
    private SerializableDictionary<string, PlayerProgress> _running = new();

    /// <summary>In persistent mode, replaces the steps under way by those stored at the last pause of an earlier run.</summary>
    public void Restore()
    {
        if (isPersistent && _stored.HasRecord)
        {
            _running = _stored.ReadRecord<SerializableDictionary<string, PlayerProgress>>(ProgressChannel.IsWholeDictionary)
                ?? new SerializableDictionary<string, PlayerProgress>();
        }
    }

    /// <summary>Starts the step of <paramref name="stepName"/>; in persistent mode a stored step of that name continues instead.</summary>
    public void Start(string stepName)
    {
        var record = new PlayerProgress(stepName);
        log.Debug("Progress Started: " + stepName);
        if (!_running.TryGetValue(record.stepName, out var existing))
        {
            _running.Add(record.stepName, record);
            return;
        }

        if (isPersistent)
        {
            // A step restored from the store continues.
            existing.Resume();
            return;
        }

        log.Error("Same progress with key: " + record.stepName + "is ALREADY being tracked!");
    }

    /// <summary>Pauses the step; an unknown step is logged.</summary>
    public void Pause(string stepName, string operation)
    {
        if (TryGet(stepName, operation, out var record))
        {
            record.Pause();
        }
    }

    /// <summary>Resumes the step; an unknown step is logged.</summary>
    public void Resume(string stepName, string operation)
    {
        if (TryGet(stepName, operation, out var record))
        {
            record.Resume();
        }
    }

    /// <summary>Ends the step with <paramref name="status"/> and takes it out; null (logged) for an unknown step.</summary>
    public PlayerProgress? Finish(string stepName, int status, string operation)
    {
        if (!TryGet(stepName, operation, out var record))
        {
            return null;
        }

        log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        record.Finalize(status);
        _running.Remove(stepName);
        return record;
    }

    /// <summary>Pauses every step; in persistent mode first moves their time into their records and stores them.</summary>
    public void PauseAll()
    {
        if (isPersistent)
        {
            foreach (var record in _running.Values)
            {
                record.SaveDuration();
            }

            Save();
        }

        foreach (var record in _running.Values)
        {
            record.Pause();
        }
    }

    /// <summary>Resumes every step.</summary>
    public void ResumeAll()
    {
        foreach (var record in _running.Values)
        {
            record.Resume();
        }
    }

    /// <summary>In persistent mode, stores the steps under way as they are now.</summary>
    public void SaveIfPersistent()
    {
        if (isPersistent)
        {
            Save();
        }
    }

    /// <summary>Forgets every step under way.</summary>
    public void Clear() => _running.Clear();

    /// <summary>In persistent mode, deletes the stored steps; the next pause writes them again.</summary>
    public void DeleteStored()
    {
        if (isPersistent)
        {
            _stored.Delete();
        }
    }

    private void Save() => _stored.WriteRecord(_running);

    private PlayerProgress? Get(string stepName)
    {
        if (_running.TryGetValue(stepName, out var record))
        {
            return record;
        }

        log.Error("Player progress with key " + stepName + " does NOT exist!", "GetNonFinalizedProgress");
        return null;
    }

    /// <summary>Looks the step up; when it is not there, logs so a second time with the operation's name.</summary>
    private bool TryGet(string stepName, string operation, [NotNullWhen(true)] out PlayerProgress? record)
    {
        record = Get(stepName);
        if (record is not null)
        {
            return true;
        }

        log.Error("Player progress with key " + stepName + " does NOT exist!", operation);
        return false;
    }
}
