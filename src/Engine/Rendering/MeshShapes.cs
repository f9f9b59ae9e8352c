using System.Numerics;

namespace Roadblock.Engine.Rendering;

/// <summary>Builds the meshes the backend has no generator for, in the unit sizes <see cref="MeshKind"/> describes.</summary>
public static class MeshShapes
{
    /// <summary>The mesh of a kind built here, or null for the kinds the backend makes itself.</summary>
    public static MeshData? For(MeshKind kind) => kind switch
    {
        MeshKind.BevelledBox => BevelledBox(0.16f, 3),
        MeshKind.Cone => Cone(24),
        MeshKind.Ring => Ring(0.25f, 0.1f, 40),
        _ => null,
    };

    /// <summary>
    /// A unit box whose edges and corners are rounded with a radius of <paramref name="bevel"/> of the half size,
    /// each rounding in <paramref name="steps"/> bands, normals smooth across them.
    /// </summary>
    public static MeshData BevelledBox(float bevel, int steps)
    {
        bevel = Math.Clamp(bevel, 0.01f, 0.99f);
        var coords = BevelCoordinates(bevel, Math.Max(1, steps));
        var inner = 1f - bevel;
        var builder = new TriangleList();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                for (var i = 0; i + 1 < coords.Length; i++)
                {
                    for (var j = 0; j + 1 < coords.Length; j++)
                    {
                        var a = Rounded(FacePoint(axis, sign, coords[i], coords[j]), inner, bevel);
                        var b = Rounded(FacePoint(axis, sign, coords[i + 1], coords[j]), inner, bevel);
                        var c = Rounded(FacePoint(axis, sign, coords[i + 1], coords[j + 1]), inner, bevel);
                        var d = Rounded(FacePoint(axis, sign, coords[i], coords[j + 1]), inner, bevel);
                        builder.Add(a, b, c);
                        builder.Add(a, c, d);
                    }
                }
            }
        }

        return builder.Build();
    }

    /// <summary>A cone along +Y from -0.5 to 0.5, 0.5 in radius at its base, in <paramref name="sides"/> sides.</summary>
    public static MeshData Cone(int sides)
    {
        var builder = new TriangleList();
        var apex = new Vector3(0f, 0.5f, 0f);
        var baseCentre = new Vector3(0f, -0.5f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var (p0, p1) = (Circle(i, sides, 0.5f, -0.5f), Circle(i + 1, sides, 0.5f, -0.5f));
            var mid = (i + 0.5f) / sides * MathF.Tau;

            // The side's normal leans up by the slope: rise 1 over run 0.5.
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(i * MathF.Tau / sides), 0.5f, MathF.Sin(i * MathF.Tau / sides)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos((i + 1) * MathF.Tau / sides), 0.5f, MathF.Sin((i + 1) * MathF.Tau / sides)));
            var na = Vector3.Normalize(new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            builder.Add(p0, n0, p1, n1, apex, na);
            builder.Add(baseCentre, -Vector3.UnitY, p1, -Vector3.UnitY, p0, -Vector3.UnitY);
        }

        return builder.Build();
    }

    /// <summary>A flat ring 1 across outside, <paramref name="innerRadius"/> inside, <paramref name="thickness"/> thick.</summary>
    public static MeshData Ring(float innerRadius, float thickness, int sides)
    {
        var builder = new TriangleList();
        var (top, bottom) = (thickness / 2f, -thickness / 2f);
        for (var i = 0; i < sides; i++)
        {
            var (o0, o1) = (Circle(i, sides, 0.5f, top), Circle(i + 1, sides, 0.5f, top));
            var (i0, i1) = (Circle(i, sides, innerRadius, top), Circle(i + 1, sides, innerRadius, top));
            var (ob0, ob1) = (Circle(i, sides, 0.5f, bottom), Circle(i + 1, sides, 0.5f, bottom));
            var (ib0, ib1) = (Circle(i, sides, innerRadius, bottom), Circle(i + 1, sides, innerRadius, bottom));
            Quad(builder, i0, i1, o1, o0, Vector3.UnitY);
            Quad(builder, ob0, ob1, ib1, ib0, -Vector3.UnitY);
            var out0 = Vector3.Normalize(o0 with { Y = 0f });
            var out1 = Vector3.Normalize(o1 with { Y = 0f });
            builder.Add(ob0, out0, o0, out0, o1, out1);
            builder.Add(ob0, out0, o1, out1, ob1, out1);
            builder.Add(ib0, -out0, i1, -out1, i0, -out0);
            builder.Add(ib0, -out0, ib1, -out1, i1, -out1);
        }

        return builder.Build();
    }

    private static float[] BevelCoordinates(float bevel, int steps)
    {
        // Bands closer together near the edge follow the rounding; the flat middle needs one span.
        var list = new List<float>();
        for (var s = 0; s <= steps; s++)
        {
            list.Add(-1f + (bevel * s / steps));
        }

        for (var s = steps; s >= 0; s--)
        {
            list.Add(1f - (bevel * s / steps));
        }

        return [.. list];
    }

    private static Vector3 FacePoint(int axis, int sign, float u, float v) => axis switch
    {
        0 => new Vector3(sign, u, v),
        1 => new Vector3(v, sign, u),
        _ => new Vector3(u, v, sign),
    };

    private static (Vector3 Position, Vector3 Normal) Rounded(Vector3 cube, float inner, float bevel)
    {
        var core = Vector3.Clamp(cube, new Vector3(-inner), new Vector3(inner));
        var normal = Vector3.Normalize(cube - core);
        return ((core + (normal * bevel)) * 0.5f, normal);
    }

    private static Vector3 Circle(int i, int sides, float radius, float y)
    {
        var angle = i % sides * MathF.Tau / sides;
        return new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
    }

    private static void Quad(TriangleList builder, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        builder.Add(a, normal, b, normal, c, normal);
        builder.Add(a, normal, c, normal, d, normal);
    }

    /// <summary>Collects triangles, turning each so its winding agrees with its normals.</summary>
    private sealed class TriangleList
    {
        private readonly List<float> _positions = [];
        private readonly List<float> _normals = [];

        public void Add((Vector3 P, Vector3 N) a, (Vector3 P, Vector3 N) b, (Vector3 P, Vector3 N) c) => Add(a.P, a.N, b.P, b.N, c.P, c.N);

        public void Add(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f)
            {
                return; // a band that folded onto itself at a corner
            }

            if (Vector3.Dot(face, na + nb + nc) < 0f)
            {
                (b, nb, c, nc) = (c, nc, b, nb);
            }

            Put(a, na);
            Put(b, nb);
            Put(c, nc);
        }

        public MeshData Build() => new([.. _positions], [.. _normals]);

        private void Put(Vector3 p, Vector3 n)
        {
            _positions.Add(p.X);
            _positions.Add(p.Y);
            _positions.Add(p.Z);
            _normals.Add(n.X);
            _normals.Add(n.Y);
            _normals.Add(n.Z);
        }
    }
}
