namespace Roadblock.Engine.Rendering;

/// <summary>A triangle list: three positions (and their normals) per triangle, outward faces counter-clockwise seen from outside.</summary>
public sealed class MeshData
{
    internal MeshData(float[] positions, float[] normals)
    {
        Positions = positions;
        Normals = normals;
    }

    /// <summary>x, y, z of each vertex.</summary>
    public float[] Positions { get; }

    /// <summary>Unit normal of each vertex.</summary>
    public float[] Normals { get; }

    /// <summary>Number of vertices (three per triangle).</summary>
    public int VertexCount => Positions.Length / 3;
}
