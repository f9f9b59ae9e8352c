using Roadblock.Engine.Routines;

namespace Roadblock.Studio.Coroutine;

/// <summary>A delay routine: waits <see cref="DelayRoutine.time"/> scaled seconds, then invokes the action.</summary>
internal sealed class Wait(float time, Action? actionToInvoke) : DelayRoutine(time, actionToInvoke)
{
    protected override YieldInstruction CreateWait() => new WaitForSeconds(time);
}
