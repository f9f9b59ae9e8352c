using System.Collections;
using Roadblock.Engine.Routines;

namespace Roadblock.Studio.Coroutine;

/// <summary>A two-step delay routine: the first step waits, the second invokes the action and ends.</summary>
internal abstract class DelayRoutine(float time, Action? actionToInvoke) : IEnumerator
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
                Current = CreateWait();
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

    /// <summary>The wait of the first step.</summary>
    protected abstract YieldInstruction CreateWait();
}
