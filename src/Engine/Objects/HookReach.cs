namespace Roadblock.Engine.Objects;

/// <summary>Which behaviours a lifecycle call goes to.</summary>
internal enum HookReach
{
    /// <summary>Past their first frame, enabled, alive, on a shown object: the every-frame and fixed-step calls.</summary>
    Started,

    /// <summary>Created, enabled, alive, on a shown object: contact and pointer calls.</summary>
    AwokenAndEnabled,

    /// <summary>Created, alive, on a shown object, enabled or not: pause, focus and quit.</summary>
    AwokenAndShown,
}
