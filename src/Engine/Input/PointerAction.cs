using System.Numerics;

namespace Roadblock.Engine.Input;

/// <summary>One step of a pointer script: what the pointer does in one frame.</summary>
public readonly record struct PointerAction(PointerActionKind Kind, Vector2 Position);
