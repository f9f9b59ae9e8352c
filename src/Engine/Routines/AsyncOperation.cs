namespace Roadblock.Engine.Routines;

/// <summary>Work that finishes later (a web request, a scene load); a routine yielding it resumes once it is done.</summary>
public abstract class AsyncOperation : YieldInstruction
{
    /// <summary>True once the work has finished, as seen from the main thread.</summary>
    public abstract bool IsDone { get; }
}
