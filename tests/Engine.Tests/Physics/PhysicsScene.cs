using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Tests.Core;

namespace Roadblock.Engine.Tests.Physics;

/// <summary>An engine on a manual clock with helpers to place box colliders that log into one journal.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public ManualEngine Test { get; } = new();

    public EngineHost Host => Test.Host;

    public List<string> Journal { get; } = [];

    /// <summary>An object with a box collider (and a journal behaviour) at a position.</summary>
    public BoxCollider Box(string name, Vector3 position, bool trigger = false, Vector3? size = null, Vector3? euler = null)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = position;
        if (euler is { } e)
        {
            obj.Transform.EulerAngles = e;
        }

        obj.AddBehaviour(new ContactJournal { Lines = Journal });
        var box = obj.AddBehaviour(new BoxCollider { IsTrigger = trigger, Size = size ?? Vector3.One });
        return box;
    }

    /// <summary>Runs frames of one fixed step each (0.02 s), so each frame has exactly one contact check.</summary>
    public void Checks(int count = 1) => Test.Frames(count, 0.02);

    /// <summary>The journal so far, then clears it.</summary>
    public string[] Take()
    {
        var lines = Journal.ToArray();
        Journal.Clear();
        return lines;
    }

    public void Dispose() => Test.Dispose();
}
