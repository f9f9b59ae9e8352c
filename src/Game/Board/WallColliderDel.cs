using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>Marks a wall piece's collider in the scene; it has no fields or operations of its own.</summary>
public sealed class WallColliderDel : Behaviour
{
}
