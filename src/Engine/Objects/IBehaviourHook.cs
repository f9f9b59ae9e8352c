namespace Roadblock.Engine.Objects;

/// <summary>
/// One lifecycle call. Hooks are structs so the notify loop is compiled once per hook, with the call and the
/// reach test inlined and no delegate or allocation.
/// </summary>
internal interface IBehaviourHook
{
    /// <summary>Which behaviours the call goes to.</summary>
    HookReach Reach { get; }

    /// <summary>Whether the behaviour's type has anything to do for this call at all.</summary>
    bool Wants(Behaviour behaviour);

    /// <summary>Makes the call on one behaviour.</summary>
    void Call(Behaviour behaviour);
}
