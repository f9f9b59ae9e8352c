using Roadblock.Engine.Routines;

namespace Roadblock.Studio.Coroutine;

/// <summary>A delay routine: waits <see cref="DelayRoutine.time"/> seconds of real time (unaffected by the time scale), then invokes the action.</summary>
internal sealed class WaitInRealtime(float time, Action? actionToInvoke) : DelayRoutine(time, actionToInvoke)
{
    protected override YieldInstruction CreateWait() => new WaitForSecondsRealtime(time);
}
