/*
 * Checks how transforms combine with their parents, how Euler angles convert to quaternions and
 * back, and how LookAt and parent cycles behave. The tests read world values after changing local
 * ones and the reverse, and compare vectors through AssertNear because rotation leaves small float
 * errors.
 */
using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void A_child_follows_its_parents_position_rotation_and_scale()
    {
        using var engine = new ManualEngine();
        var parent = engine.Host.CreateObject("p").Transform;
        var child = engine.Host.CreateObject("c").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        // The child's (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0) and
        // moved by 10 along x.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(10, 4, 0); // setting world position goes through the parent
        // Relative to the parent the point is (0, 4, 0); the yaw leaves y alone and the scale of 2
        // halves it.
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);

        child.SetParent(null); // keeps the world pose
        AssertNear(new Vector3(10, 4, 0), child.Position);
        // The child had no rotation of its own, so the 90 must be taken over from the parent on
        // leaving it.
        AssertNear(new Vector3(0, 90, 0), child.EulerAngles);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 0, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Compares rotations, not angles, since different angles can mean the same rotation. The
        // absolute value is needed because q and -q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_target_and_a_cycle_of_parents_is_refused()
    {
        using var engine = new ManualEngine();
        var a = engine.Host.CreateObject("a").Transform;
        a.LookAt(new Vector3(-5, 0, 0));
        AssertNear(-Vector3.UnitX, a.Forward);
        AssertNear(Vector3.UnitY, a.Up);

        var b = engine.Host.CreateObject("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
