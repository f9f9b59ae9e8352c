using System.Collections;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Routines;

/// <summary>A running frame-stepped routine; yielding it from another routine waits until it ends.</summary>
public sealed class Routine : YieldInstruction
{
    internal Routine(IEnumerator? body, Behaviour? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Predicate,
        Operation,
        Routine,
    }

    /// <summary>True once the routine has ended by itself or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped before it ended.</summary>
    public bool IsStopped { get; internal set; }

    internal IEnumerator? Body { get; }

    internal Behaviour? Owner { get; }

    internal WaitKind Kind { get; set; }

    internal long YieldFrame { get; set; }

    internal double Deadline { get; set; }

    internal Func<bool>? Predicate { get; set; }

    internal AsyncOperation? Operation { get; set; }

    internal Routine? Awaited { get; set; }
}
