/*
 * Checks which box collider a ray hits, and at what distance, point and normal. Rays are cast
 * without running a frame first, so moves, turns and switches made just before must already count
 * in the query. The shared ray starts at z = -10 and runs along +Z, which makes the expected
 * distances simple sums. The last test gets its rays from the main camera and a screen point
 * instead.
 */
using System.Numerics;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static readonly Ray AlongZ = new(new Vector3(0f, 0f, -10f), Vector3.UnitZ);

    public enum Change
    {
        None,
        HideNearest,
        DisableNearestCollider,
        DestroyNearest,
    }

    // Three boxes on the ray at z = 0, 4 and 8 (the nearest is a trigger); what a change to the nearest does to the hit.
    [Theory]
    [InlineData(Change.None, "near")]
    [InlineData(Change.HideNearest, "middle")]
    [InlineData(Change.DisableNearestCollider, "middle")]
    [InlineData(Change.DestroyNearest, "middle")]
    public void Ray_hits_the_nearest_live_collider_triggers_included(Change change, string expected)
    {
        using var scene = new PhysicsScene();
        // The far box is created first, so a query that returned the first hit in creation order
        // would fail.
        scene.Box("far", new Vector3(0f, 0f, 8f));
        var near = scene.Box("near", Vector3.Zero, trigger: true);
        scene.Box("middle", new Vector3(0f, 0f, 4f));
        switch (change)
        {
            case Change.HideNearest: near.SceneObject.SetActive(false); break;
            case Change.DisableNearestCollider: near.Enabled = false; break;
            case Change.DestroyNearest: near.SceneObject.Destroy(); break;
        }

        Assert.True(scene.Host.Physics.Raycast(AlongZ, out var hit));

        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Same(hit.Collider.SceneObject, hit.SceneObject);
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Length_limit_is_measured_to_the_entry_point(float maxDistance, bool expected)
    {
        using var scene = new PhysicsScene();
        // The near face is at z = -0.5, which is 9.5 from the ray's start at z = -10. A limit of
        // 9.4 falls short, while exactly 9.5 still hits, so the limit is inclusive.
        scene.Box("target", Vector3.Zero);

        var found = scene.Host.Physics.Raycast(AlongZ, out var hit, maxDistance);

        Assert.Equal(expected, found);
        if (found)
        {
            Assert.Equal(9.5f, hit.Distance, 4);
            Assert.Equal(new Vector3(0f, 0f, -0.5f), hit.Point);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);
        }
    }

    [Fact]
    public void Ray_follows_a_rotated_box_and_misses_what_it_no_longer_covers()
    {
        using var scene = new PhysicsScene();

        // A long thin box along x; turned 90 about y it lies along z and no longer covers x = 1.5.
        var board = scene.Box("board", Vector3.Zero, size: new Vector3(4f, 1f, 0.5f));
        var ray = new Ray(new Vector3(1.5f, 0f, -10f), Vector3.UnitZ);
        Assert.True(scene.Host.Physics.Raycast(ray, out var hit));
        // The board is 0.5 deep, so its face is at z = -0.25 and the distance is 10 - 0.25 = 9.75.
        Assert.Equal(9.75f, hit.Distance, 4);

        board.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Assert.False(scene.Host.Physics.Raycast(ray, out _));
        Assert.True(scene.Host.Physics.Raycast(AlongZ, out hit));
        // After the turn the length of 4 runs from z = -2 to 2, so the ray enters after 10 - 2 =
        // 8.
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_hit_that_box()
    {
        using var scene = new PhysicsScene();
        // This box spans -1.5 to 1.5 around the ray's start. Leaving through its far side does not
        // count as a hit, so the box ahead is found.
        scene.Box("around", Vector3.Zero, size: new Vector3(3f));
        scene.Box("ahead", new Vector3(0f, 0f, 5f));

        Assert.True(scene.Host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));

        Assert.Equal("ahead", hit.SceneObject.Name);
    }

    [Fact]
    public void Screen_ray_goes_from_the_main_camera_through_the_point()
    {
        using var scene = new PhysicsScene();
        // Without a main camera there is nothing to cast from, and the call returns false.
        Assert.False(scene.Host.Physics.RaycastFromScreen(new Vector2(270f, 480f), out _));
        var cam = scene.Host.CreateObject("camera").AddBehaviour(new Camera { IsMain = true });
        cam.LookAt(new Vector3(0f, 0f, -10f), Vector3.Zero);
        scene.Box("left", new Vector3(-2f, 0f, 0f));
        scene.Box("right", new Vector3(2f, 0f, 0f));

        // Projecting the middle of each front face, at z = -0.5, gives the pixel to cast through
        // without fixed numbers in the test.
        var leftPoint = cam.WorldToScreenPoint(new Vector3(-2f, 0f, -0.5f));
        var rightPoint = cam.WorldToScreenPoint(new Vector3(2f, 0f, -0.5f));

        Assert.True(scene.Host.Physics.RaycastFromScreen(new Vector2(leftPoint.X, leftPoint.Y), out var hit));
        Assert.Equal("left", hit.SceneObject.Name);
        Assert.True(scene.Host.Physics.RaycastFromScreen(new Vector2(rightPoint.X, rightPoint.Y), out hit));
        Assert.Equal("right", hit.SceneObject.Name);
        // The ray through the middle of the screen passes between the boxes, whose inner sides are
        // at x = -1.5 and 1.5.
        Assert.False(scene.Host.Physics.RaycastFromScreen(new Vector2(270f, 480f), out _));
    }
}
