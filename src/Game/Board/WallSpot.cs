using System.Numerics;

namespace Roadblock.Game.Board;

/// <summary>A wall spot as the rules see it: where it lies, and whether it runs across a forward road ("Rot90").</summary>
public readonly record struct WallSpot(Vector3 Position, bool AcrossForward);
