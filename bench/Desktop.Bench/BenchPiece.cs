using System.Numerics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Desktop.Bench;

/// <summary>One mesh of the bench scene.</summary>
internal readonly record struct BenchPiece(MeshKind Mesh, Vector3 Position, Vector3 Scale, Color Color, SurfacePattern Pattern, bool CastsShadow);
