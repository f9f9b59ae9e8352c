namespace Roadblock.Engine.Routines;

/// <summary>Waits the given number of scaled seconds; time scale 0 waits forever.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}
