/*
 * Checks the built triangle meshes as raw arrays: their bounds, normals and winding, and the
 * rounding of the bevelled box. Positions and Normals hold three floats per vertex, and every
 * three vertices in a row form one triangle, with no index list. At turns a vertex number into a
 * vector for all these checks.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Tests.Rendering;

public sealed class MeshShapesTests
{
    [Theory]
    [InlineData(MeshKind.BevelledBox)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Ring)]
    public void Built_meshes_fit_the_unit_cube_with_unit_normals_and_outward_winding(MeshKind kind)
    {
        var mesh = MeshShapes.For(kind);

        Assert.NotNull(mesh);
        Assert.True(mesh.VertexCount >= 36 && mesh.VertexCount % 3 == 0, $"{mesh.VertexCount} vertices");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var t = 0; t < mesh.VertexCount; t += 3)
        {
            var (a, b, c) = (At(mesh.Positions, t), At(mesh.Positions, t + 1), At(mesh.Positions, t + 2));
            var normal = At(mesh.Normals, t) + At(mesh.Normals, t + 1) + At(mesh.Normals, t + 2);
            // The cross product gives the side the triangle faces, and a positive dot product
            // means the vertex normals agree with it. A triangle without area gives 0 and fails
            // too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f, $"triangle {t / 3} winds inward");
            foreach (var v in new[] { a, b, c })
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }

        for (var v = 0; v < mesh.VertexCount; v++)
        {
            Assert.Equal(1f, At(mesh.Normals, v).Length(), 3);
        }

        // The ring is flat, only 0.1 high, while the other kinds fill the unit cube in all three
        // directions.
        Assert.True(Vector3.Distance(min, new Vector3(-0.5f, kind == MeshKind.Ring ? -0.05f : -0.5f, -0.5f)) < 0.01f, $"min {min}");
        Assert.True(Vector3.Distance(max, new Vector3(0.5f, kind == MeshKind.Ring ? 0.05f : 0.5f, 0.5f)) < 0.01f, $"max {max}");
    }

    [Fact]
    public void A_bevelled_box_is_flat_in_the_middle_of_a_face_and_rounds_off_its_edges()
    {
        var mesh = MeshShapes.BevelledBox(0.2f, 3);
        var top = new List<Vector3>();
        var edge = new List<Vector3>();
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = At(mesh.Positions, v);
            var n = At(mesh.Normals, v);
            if (MathF.Abs(p.X) < 0.41f && MathF.Abs(p.Z) < 0.41f && p.Y > 0.49f)
            {
                top.Add(n);
            }

            // Within 0.05 of both the top and the +X side; the limit on z keeps the corners out.
            if (p.Y > 0.45f && p.X > 0.45f && MathF.Abs(p.Z) < 0.41f)
            {
                edge.Add(n);
            }
        }

        // Assert.All passes on an empty list, so without this line a mesh with no vertices there
        // would go unnoticed.
        Assert.NotEmpty(top);
        Assert.All(top, n => Assert.Equal(1f, n.Y, 4));

        // Along the top-right edge the normals turn from up to right through the slant between.
        Assert.Contains(edge, n => n.X > 0.3f && n.Y > 0.3f);
    }

    [Fact]
    public void The_kinds_the_backend_generates_have_no_built_mesh()
    {
        Assert.All(new[] { MeshKind.Box, MeshKind.Cylinder, MeshKind.Sphere, MeshKind.Plane }, k => Assert.Null(MeshShapes.For(k)));
    }

    /// <summary>
    /// Vertex 2, for example, reads elements 6, 7 and 8.
    /// </summary>
    private static Vector3 At(float[] values, int vertex) => new(values[vertex * 3], values[(vertex * 3) + 1], values[(vertex * 3) + 2]);
}
