using System.Globalization;
using Roadblock.Studio.Gm.Utils;

namespace Roadblock.Studio.Gm;

/// <summary>One step of play (the game start or one level attempt): its name, attempts, seconds and outcome.</summary>
[Serializable]
public sealed class PlayerProgress
{
    /// <summary>"GameStart", or "L" and the level with at least three digits (L001, L1000).</summary>
    public string stepName = string.Empty;

    /// <summary>0 while the step runs; 1 once finalized; in the finalized collection, the attempts added together.</summary>
    public int stepCount;

    /// <summary>Accumulated whole seconds.</summary>
    public int stepDuration;

    /// <summary>1 completed, 0 failed; 0 while running.</summary>
    public int status;

    [NonSerialized]
    private readonly GmStopwatch _stopwatch = new();

    /// <summary>A zeroed record with a stopped stopwatch (records read from the store are made this way).</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A record of <paramref name="stepName"/> whose stopwatch runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The step name followed by the status (L0011 level 1 won, GameStart1).</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    /// <summary>True while the stopwatch runs.</summary>
    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>Stops the stopwatch if it runs.</summary>
    public void Pause() => _stopwatch.Stop();

    /// <summary>Starts the stopwatch if it is stopped; time adds up across pauses.</summary>
    public void Resume() => _stopwatch.Start();

    /// <summary>Moves the time counted since the last reset into <see cref="stepDuration"/> (halves to even) and resets.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)MathF.Round((float)_stopwatch.Elapsed.TotalSeconds, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    /// <summary>Ends the attempt: one attempt with <paramref name="targetStatus"/> and its seconds.</summary>
    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }
}
