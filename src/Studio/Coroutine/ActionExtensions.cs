namespace Roadblock.Studio.Coroutine;

/// <summary>Delayed invocation of an action through <see cref="CoroutineController"/>.</summary>
public static class ActionExtensions
{
    /// <summary>Invokes the action once after <paramref name="time"/> real seconds, under a key when one is given (never overriding).</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, overrideIfExists: false, ignoreTimeScale: true);
}
