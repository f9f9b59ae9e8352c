using System.Numerics;

namespace Roadblock.Engine.Rendering;

/// <summary>
/// The view of a directional light over a round area of the world: an orthographic projection (row vectors,
/// same conventions as <see cref="Camera"/>) that maps a sphere around <see cref="Focus"/> into clip space,
/// depth growing along the light's direction. The shadow map is drawn through it and read back with it.
/// </summary>
public readonly record struct ShadowView(Vector3 Direction, Vector3 Focus, float Radius)
{
    /// <summary>World to light clip space: x and y in -1..1 across the area, z from -1 (toward the light) to +1.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var forward = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : -Vector3.UnitY;
            var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(up, forward));
            var trueUp = Vector3.Cross(forward, right);
            var radius = MathF.Max(Radius, 1e-3f);

            // The eye stands two radii back toward the light, so casters a little outside the area still land in the map.
            var eye = Focus - (forward * 2f * radius);
            var pose = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                trueUp.X, trueUp.Y, trueUp.Z, 0f,
                forward.X, forward.Y, forward.Z, 0f,
                eye.X, eye.Y, eye.Z, 1f);
            Matrix4x4.Invert(pose, out var view);
            const float near = 0f;
            var far = 4f * radius;
            var projection = new Matrix4x4(
                1f / radius, 0f, 0f, 0f,
                0f, 1f / radius, 0f, 0f,
                0f, 0f, 2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
            return view * projection;
        }
    }
}
