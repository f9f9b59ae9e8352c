/*
 * Checks the overlap test between two oriented boxes and how a BoxCollider's world box is derived
 * from its transform. The overlap cases place a box B by centre, size and angles against a fixed
 * unit cube and test both call directions. The world box test puts a collider under a moved,
 * turned and scaled parent and checks the result by hand-computed numbers.
 */
using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Tests.Physics;

public sealed class BoxOverlapTests
{
    // Box B against a unit cube A at the origin: B's center, size and Euler angles (degrees), and whether they meet.
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Cases => new()
    {
        { "apart along x", new(1.6f, 0f, 0f), Vector3.One, Vector3.Zero, false },
        { "faces touching", new(1f, 0f, 0f), Vector3.One, Vector3.Zero, true },
        { "overlapping", new(0.9f, 0.3f, -0.2f), Vector3.One, Vector3.Zero, true },
        { "apart when square, met by the corner when turned 45 about y", new(1.15f, 0f, 0f), Vector3.One, new(0f, 45f, 0f), true },
        { "turned 45 about y but still apart", new(1.25f, 0f, 0f), Vector3.One, new(0f, 45f, 0f), false },
        { "diagonal gap only a turned axis sees", new(1.2f, 0f, 1.2f), new(3f, 1f, 0.2f), new(0f, 45f, 0f), false },
        { "long thin board turned onto the cube", new(1.2f, 0f, 1.2f), new(3f, 1f, 0.2f), new(0f, -45f, 0f), true },
        { "tilted about x into the top face", new(0f, 1.15f, 0f), Vector3.One, new(45f, 0f, 0f), true },
        { "above, not touching", new(0f, 1.3f, 0f), Vector3.One, new(45f, 0f, 0f), false },
        { "flat plate under the cube", new(0f, -0.55f, 0f), new(4f, 0.1f, 4f), Vector3.Zero, true },
    };

    /// <summary>
    /// Touching faces count as meeting. A unit cube turned by 45 degrees reaches 0.707 instead of
    /// 0.5, so it meets A up to a distance of 1.207: 1.15 overlaps and 1.25 does not. In the
    /// diagonal gap case the x and z extents overlap (1.63 against 1.2), and only B's own thin axis
    /// separates them: 1.70 against 0.81.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rotated_boxes_overlap_exactly_when_they_meet(string name, Vector3 center, Vector3 size, Vector3 euler, bool expected)
    {
        var a = new OrientedBox(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f));
        // OrientedBox takes half extents, so the full size from the table is halved.
        var b = new OrientedBox(center, EulerMath.FromEuler(euler), size * 0.5f);

        Assert.True(expected == a.Overlaps(b), name);
        // Overlap must not depend on which box is asked.
        Assert.True(expected == b.Overlaps(a), name + " (reversed)");
    }

    [Fact]
    public void World_box_follows_parent_rotation_scale_and_center_offset()
    {
        using var scene = new PhysicsScene();
        var parent = scene.Host.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = scene.Host.CreateObject("child");
        // With keepWorldPose false the child takes on the parent's pose; true would keep it at the
        // origin, unturned and unscaled.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var box = child.AddBehaviour(new BoxCollider { Center = new Vector3(0f, 0f, 1f), Size = new Vector3(1f, 1f, 3f) });

        var world = box.WorldBox;

        // Yaw +90 turns local +Z to world +X; the scale of 2 doubles the offset and the size.
        Assert.Equal(12f, world.Center.X, 4);
        Assert.Equal(0f, world.Center.Z, 4);
        // The sign of an axis makes no difference to a box, so only its direction is compared.
        Assert.Equal(1f, MathF.Abs(world.AxisZ.X), 4);
        // Measured along the box's own axes: half of (1, 1, 3) doubled by the scale.
        Assert.Equal(new Vector3(1f, 1f, 3f), world.HalfExtents);
        // The long side lies along world x, from 9 to 15, so 14.9 is inside. Across it the box
        // reaches only 1 in z, so 1.1 is outside.
        Assert.True(world.Contains(new Vector3(14.9f, 0f, 0f)));
        Assert.False(world.Contains(new Vector3(12f, 0f, 1.1f)));
    }
}
