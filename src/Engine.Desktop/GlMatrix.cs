using System.Numerics;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Turns the engine's row-vector matrices into the column-vector form Raylib's drawing expects. The values
/// are the same transform; only the convention differs, so this is a transpose.
/// </summary>
internal static class GlMatrix
{
    public static Matrix4x4 From(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
