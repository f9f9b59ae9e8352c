using System.Numerics;

namespace Roadblock.Engine.Rendering;

/// <summary>One mesh to draw: its kind, its local-to-world matrix (row vectors) and its colour.</summary>
public readonly record struct MeshDraw(MeshKind Kind, Matrix4x4 World, Color Color);
