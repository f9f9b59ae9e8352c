namespace Roadblock.Engine.Routines;

/// <summary>Shorthands for the waits a routine yields.</summary>
public static class Wait
{
    /// <summary>Resume at the next frame (the same as yielding null).</summary>
    public static readonly YieldInstruction? NextFrame = null;

    /// <summary>Resume after N scaled seconds.</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume after N real seconds.</summary>
    public static WaitForSecondsRealtime RealSeconds(float seconds) => new(seconds);

    /// <summary>Resume on the first frame the predicate holds.</summary>
    public static WaitUntil Until(Func<bool> predicate) => new(predicate);
}
