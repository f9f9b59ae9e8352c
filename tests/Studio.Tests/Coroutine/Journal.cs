using System.Collections;
using Roadblock.Engine.Routines;
using Roadblock.Studio.Coroutine;

namespace Roadblock.Studio.Tests.Coroutine;

/// <summary>Records, in order, the controller's events, the wrappers' own finish events, callbacks and routine steps.</summary>
internal sealed class Journal
{
    public Journal()
    {
        CoroutineController.CoroutineStarted += c =>
        {
            Entries.Add("started " + c.Key);
            c.Finished += (w, stopped) => Entries.Add($"wrapper finished {w.Key} {stopped}");
        };
        CoroutineController.CoroutineFinished += (c, stopped) => Entries.Add($"finished {c.Key} {stopped}");
    }

    public List<string> Entries { get; } = [];

    /// <summary>A completion callback that records its argument under a label.</summary>
    public Action<bool> Callback(string label) => stopped => Entries.Add($"callback {label} {stopped}");

    /// <summary>A routine that records each step and waits a frame after each.</summary>
    public IEnumerator Steps(string label, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            Entries.Add($"{label}.{i}");
            yield return null;
        }
    }

    /// <summary>A routine that records its step and then waits the given scaled seconds before its second step.</summary>
    public IEnumerator WaitsScaled(string label, float seconds)
    {
        Entries.Add($"{label}.1");
        yield return new WaitForSeconds(seconds);
        Entries.Add($"{label}.2");
    }

    /// <summary>Takes the entries recorded so far and starts afresh.</summary>
    public List<string> Take()
    {
        var taken = Entries.ToList();
        Entries.Clear();
        return taken;
    }
}
