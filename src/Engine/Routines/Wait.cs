namespace Roadblock.Engine.Routines;

/// <summary>Shorthands for the waits a routine yields.</summary>
public static class Wait
{
    /// <summary>Resume at the next frame (the same as yielding null).</summary>
    public static readonly YieldInstruction? NextFrame = null;
}
