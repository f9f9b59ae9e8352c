using System.Numerics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Tests.Rendering;

public sealed class ShadowViewTests
{
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f)),
        -Vector3.UnitY,
        Vector3.Normalize(new Vector3(1f, -0.2f, 0f)),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_area_fits_the_map_and_depth_grows_along_the_light(Vector3 direction)
    {
        var focus = new Vector3(2f, 0f, 5f);
        var view = new ShadowView(direction, focus, 10f).ViewProjection;

        var centre = Project(view, focus);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);

        // Every point of the area lands inside the map, and a point further along the light lies deeper.
        foreach (var offset in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
        {
            var p = Project(view, focus + (offset * 9.9f));
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, -1f, 1f);
        }

        var nearer = Project(view, focus - (direction * 3f));
        var further = Project(view, focus + (direction * 3f));
        Assert.True(nearer.Z < centre.Z && centre.Z < further.Z, $"depths {nearer.Z} {centre.Z} {further.Z}");

        // Two points on one ray of light share a place in the map: the nearer one shadows the other.
        var top = Project(view, focus + new Vector3(1f, 2f, 0f));
        var below = Project(view, focus + new Vector3(1f, 2f, 0f) + (direction * 2f));
        Assert.Equal(top.X, below.X, 3);
        Assert.Equal(top.Y, below.Y, 3);
    }

    [Fact]
    public void The_map_is_not_mirrored_for_a_light_from_straight_above()
    {
        // Looking down with +Z up the map, +X must be to the right, as for the camera.
        var view = new ShadowView(-Vector3.UnitY, Vector3.Zero, 5f).ViewProjection;
        var right = Project(view, new Vector3(2f, 0f, 0f));
        var up = Project(view, new Vector3(0f, 0f, 2f));
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-4f, $"right {right}");
        Assert.True(up.Y > 0f && MathF.Abs(up.X) < 1e-4f, $"up {up}");
    }

    private static Vector3 Project(Matrix4x4 m, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
