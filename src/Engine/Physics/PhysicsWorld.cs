namespace Roadblock.Engine.Physics;

/// <summary>Box colliders, trigger contacts and ray casts.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(EngineHost engine)
    {
        Engine = engine;
    }

    internal EngineHost Engine { get; }

    /// <summary>The contact check after each fixed step.</summary>
    internal void CheckContacts()
    {
    }
}
