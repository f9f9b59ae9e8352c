using System.Numerics;

namespace Roadblock.Engine.Input;

/// <summary>
/// A queue of pointer actions played one per frame, for tests and tools: each frame's event phase takes
/// the next action and reports it to the engine's pointer.
/// </summary>
public sealed class ScriptedPointer
{
    private readonly Queue<PointerAction> _actions = new();

    /// <summary>Actions not yet played.</summary>
    public int Pending => _actions.Count;

    /// <summary>True when every queued action has been played.</summary>
    public bool IsDone => _actions.Count == 0;

    /// <summary>Lets frames pass with the pointer untouched.</summary>
    public ScriptedPointer Wait(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _actions.Enqueue(new PointerAction(PointerActionKind.Wait, default));
        }

        return this;
    }

    /// <summary>Moves the pointer.</summary>
    public ScriptedPointer Move(Vector2 to)
    {
        _actions.Enqueue(new PointerAction(PointerActionKind.Move, to));
        return this;
    }

    /// <summary>Presses the pointer at a point.</summary>
    public ScriptedPointer Press(Vector2 at)
    {
        _actions.Enqueue(new PointerAction(PointerActionKind.Press, at));
        return this;
    }

    /// <summary>Releases the pointer at a point.</summary>
    public ScriptedPointer Release(Vector2 at)
    {
        _actions.Enqueue(new PointerAction(PointerActionKind.Release, at));
        return this;
    }

    /// <summary>A press and, one frame later, a release at the same point.</summary>
    public ScriptedPointer Tap(Vector2 at) => Press(at).Release(at);

    /// <summary>Forgets every action not yet played.</summary>
    public void Clear() => _actions.Clear();

    /// <summary>Plays the next action, if any, into the pointer.</summary>
    public void PlayNext(PointerInput pointer)
    {
        if (!_actions.TryDequeue(out var action))
        {
            return;
        }

        switch (action.Kind)
        {
            case PointerActionKind.Move:
                pointer.MoveTo(action.Position);
                break;
            case PointerActionKind.Press:
                pointer.Press(action.Position);
                break;
            case PointerActionKind.Release:
                pointer.Release(action.Position);
                break;
        }
    }
}
