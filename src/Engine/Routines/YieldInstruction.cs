namespace Roadblock.Engine.Routines;

/// <summary>Base of the waits a routine may yield; the scheduler understands exactly these kinds (and null for the next frame).</summary>
public abstract class YieldInstruction
{
}
