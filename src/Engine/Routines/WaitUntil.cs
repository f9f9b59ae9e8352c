namespace Roadblock.Engine.Routines;

/// <summary>Waits until the predicate, evaluated once per frame, is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    /// <summary>The per-frame condition.</summary>
    public Func<bool> Predicate { get; } = predicate;
}
