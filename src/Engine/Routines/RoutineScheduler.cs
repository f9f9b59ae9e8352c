using System.Collections;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Routines;

/// <summary>Steps routines whose wait is satisfied and runs due timed calls, once per frame.</summary>
internal sealed class RoutineScheduler(FrameTime time, EngineLog log)
{
    private readonly List<Routine> _routines = new(128);
    private readonly List<TimedCall> _timedCalls = new(32);
    private bool _stepping;
    private bool _anyEnded;

    private readonly record struct TimedCall(Behaviour Owner, Action Action, double Due, long CreatedFrame);

    /// <summary>The clocks as read once at the start of the routine phase.</summary>
    private readonly record struct Now(long Frame, double Time, double RealTime);

    /// <summary>Number of routines not yet ended.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts a routine; its first step runs now, inside this call.</summary>
    public Routine Start(IEnumerator? body, Behaviour? owner)
    {
        var routine = new Routine(body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops a routine: it is never stepped again.</summary>
    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        routine.IsStopped = true;
        End(routine);
    }

    /// <summary>Stops every routine owned by the behaviour.</summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                Stop(routine);
            }
        }
    }

    /// <summary>Schedules the behaviour's own operation after N scaled seconds.</summary>
    public void Invoke(Behaviour owner, Action action, float seconds)
    {
        _timedCalls.Add(new TimedCall(owner, action, time.Time + Math.Max(0f, seconds), time.FrameCount));
    }

    /// <summary>Cancels the behaviour's timed calls, all of them or those of one operation.</summary>
    public void CancelInvoke(Behaviour owner, Action? action = null)
    {
        _timedCalls.RemoveAll(c => ReferenceEquals(c.Owner, owner) && (action is null || c.Action.Equals(action)));
    }

    /// <summary>True while the behaviour has a pending timed call (of the given operation, when one is named).</summary>
    public bool IsInvoking(Behaviour owner, Action? action = null)
    {
        foreach (var call in _timedCalls)
        {
            if (ReferenceEquals(call.Owner, owner) && (action is null || call.Action.Equals(action)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The routine phase of the frame: resumes satisfied waits, then runs due timed calls.</summary>
    public void Step()
    {
        _stepping = true;
        try
        {
            // Routines started during this pass are already past their first step and wait at least a frame.
            var now = new Now(time.FrameCount, time.Time, time.RealtimeSinceStartup);
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var routine = _routines[i];
                if (!routine.IsDone && IsSatisfied(routine, now))
                {
                    Advance(routine);
                }
            }

            RemoveEnded();

            RunDueTimedCalls();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Drops everything owned by a destroyed behaviour.</summary>
    public void Forget(Behaviour owner)
    {
        StopAll(owner);
        if (!_stepping)
        {
            RemoveEnded();
        }

        CancelInvoke(owner);
    }

    private void RunDueTimedCalls()
    {
        if (_timedCalls.Count == 0)
        {
            return;
        }

        var count = _timedCalls.Count;
        for (var i = 0; i < count && i < _timedCalls.Count; i++)
        {
            var call = _timedCalls[i];
            if (call.Due > time.Time || call.CreatedFrame >= time.FrameCount)
            {
                continue;
            }

            _timedCalls.RemoveAt(i);
            i--;
            count--;
            if (!call.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }

    private void End(Routine routine)
    {
        routine.IsDone = true;
        _anyEnded = true;
    }

    /// <summary>Drops ended routines; the list is compacted only when something ended since the last time.</summary>
    private void RemoveEnded()
    {
        if (!_anyEnded)
        {
            return;
        }

        _anyEnded = false;
        _routines.RemoveAll(static r => r.IsDone);
    }

    private bool IsSatisfied(Routine routine, in Now now)
    {
        if (routine.YieldFrame >= now.Frame)
        {
            return false;
        }

        return routine.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.ScaledTime => now.Time >= routine.Deadline,
            Routine.WaitKind.RealTime => now.RealTime >= routine.Deadline,
            Routine.WaitKind.Predicate => EvaluatePredicate(routine),
            Routine.WaitKind.Operation => routine.Operation!.IsDone,
            Routine.WaitKind.Routine => routine.Awaited!.IsDone,
            _ => true,
        };
    }

    private bool EvaluatePredicate(Routine routine)
    {
        try
        {
            return routine.Predicate!();
        }
        catch (Exception e)
        {
            log.Exception(e);
            End(routine);
            return false;
        }
    }

    private void Advance(Routine routine)
    {
        if (routine.Body is null)
        {
            End(routine);
            return;
        }

        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            log.Exception(e);
            more = false;
        }

        if (routine.IsDone)
        {
            return; // stopped from inside its own step
        }

        if (!more)
        {
            End(routine);
            return;
        }

        routine.YieldFrame = time.FrameCount;
        Assign(routine, routine.Body.Current);
    }

    private void Assign(Routine routine, object? instruction)
    {
        routine.Predicate = null;
        routine.Operation = null;
        routine.Awaited = null;
        switch (instruction)
        {
            case null:
                routine.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds wait:
                routine.Kind = Routine.WaitKind.ScaledTime;
                routine.Deadline = time.Time + wait.Seconds;
                break;
            case WaitForSecondsRealtime wait:
                routine.Kind = Routine.WaitKind.RealTime;
                routine.Deadline = time.RealtimeSinceStartup + wait.Seconds;
                break;
            case WaitUntil wait:
                routine.Kind = Routine.WaitKind.Predicate;
                routine.Predicate = wait.Predicate;
                break;
            case AsyncOperation operation:
                routine.Kind = Routine.WaitKind.Operation;
                routine.Operation = operation;
                break;
            case Routine other:
                routine.Kind = Routine.WaitKind.Routine;
                routine.Awaited = other;
                break;
            case IEnumerator nested:
                routine.Kind = Routine.WaitKind.Routine;
                routine.Awaited = Start(nested, routine.Owner);
                break;
            default:
                routine.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }
}
