using System.Numerics;

namespace Roadblock.Engine.Physics;

/// <summary>A box in world space: a center, three orthonormal axes and the half extents along them.</summary>
public readonly struct OrientedBox
{
    // Boxes that touch count as overlapping; this absorbs rounding on faces that meet exactly.
    private const float Tolerance = 1e-5f;

    /// <summary>Creates a box from its center, rotation and half extents.</summary>
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        HalfExtents = Vector3.Abs(halfExtents);
    }

    /// <summary>The world center.</summary>
    public Vector3 Center { get; }

    /// <summary>The box's local +X in world space (unit length).</summary>
    public Vector3 AxisX { get; }

    /// <summary>The box's local +Y in world space (unit length).</summary>
    public Vector3 AxisY { get; }

    /// <summary>The box's local +Z in world space (unit length).</summary>
    public Vector3 AxisZ { get; }

    /// <summary>Half the size along each of the box's axes.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>Half the size of the world-aligned box that encloses this one.</summary>
    public Vector3 EnclosingHalfExtents =>
        (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);

    /// <summary>True when the point lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X + Tolerance
            && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y + Tolerance
            && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z + Tolerance;
    }

    /// <summary>True when the boxes overlap or touch (separating-axis test over the 15 candidate axes).</summary>
    public bool Overlaps(in OrientedBox other)
    {
        Span<Vector3> a = [AxisX, AxisY, AxisZ];
        Span<Vector3> b = [other.AxisX, other.AxisY, other.AxisZ];
        Span<float> ea = [HalfExtents.X, HalfExtents.Y, HalfExtents.Z];
        Span<float> eb = [other.HalfExtents.X, other.HalfExtents.Y, other.HalfExtents.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var d = other.Center - Center;
        Span<float> t = [Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2])];

        // Nearly parallel edges give near-zero cross products; the epsilon keeps those axes from lying.
        const float parallelEpsilon = 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(a[i], b[j]);
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + parallelEpsilon;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var rb = (eb[0] * absR[i * 3]) + (eb[1] * absR[(i * 3) + 1]) + (eb[2] * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ea[i] + rb + Tolerance)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ea[0] * absR[j]) + (ea[1] * absR[3 + j]) + (ea[2] * absR[6 + j]);
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + eb[j] + Tolerance)
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (ea[i1] * absR[(i2 * 3) + j]) + (ea[i2] * absR[(i1 * 3) + j]);
                var rb = (eb[j1] * absR[(i * 3) + j2]) + (eb[j2] * absR[(i * 3) + j1]);
                var dist = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(dist) > ra + rb + Tolerance)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Where a ray enters the box, if it does. A ray that starts inside the box does not hit it: the box
    /// cannot be entered from within, as with a camera placed inside a wall.
    /// </summary>
    public bool IntersectRay(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var toOrigin = ray.Origin - Center;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var axis = i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
            var half = i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;
            var origin = Vector3.Dot(toOrigin, axis);
            var dir = Vector3.Dot(ray.Direction, axis);
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (MathF.Abs(origin) > half)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-half - origin) / dir;
            var t2 = (half - origin) / dir;
            var face = -axis;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                face = axis;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = face;
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        if (enter < 0f)
        {
            return false;
        }

        distance = enter;
        normal = enterAxis;
        return true;
    }
}
