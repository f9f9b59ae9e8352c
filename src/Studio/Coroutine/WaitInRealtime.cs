using System.Collections;
using Roadblock.Engine.Routines;

namespace Roadblock.Studio.Coroutine;

/// <summary>A delay routine: waits <see cref="time"/> seconds of real time (unaffected by the time scale), then invokes the action.</summary>
internal sealed class WaitInRealtime(float time, Action? actionToInvoke) : IEnumerator
{
    public readonly float time = time;
    public readonly Action? actionToInvoke = actionToInvoke;
    private int _step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                Current = new WaitForSecondsRealtime(time);
                return true;
            case 1:
                Current = null;
                actionToInvoke?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}
