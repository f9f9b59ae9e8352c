using System.Numerics;

namespace Roadblock.Engine.Rendering;

/// <summary>One mesh to draw: its kind, its local-to-world matrix (row vectors), its colour and surface, and whether it casts a shadow.</summary>
public readonly record struct MeshDraw(MeshKind Kind, Matrix4x4 World, Color Color, SurfacePattern Pattern = SurfacePattern.Plain, bool CastsShadow = true);
