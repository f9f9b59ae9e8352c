/*
 * Checks how an animator picks clips from triggers and bools, and that it gives the object its
 * rest pose back afterwards. Make builds an engine with one animated object, and each test then
 * steps the clock by hand, so a frame count times 0.02 s says where in a clip the object stands.
 * The tests share one controller but have their own engine and animator.
 */
using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Tests.Core;

namespace Roadblock.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static readonly AnimatorController Figure = new AnimatorController("figure")
        .OnTrigger("Zib", AnimationClip.Hop("hop", height: 1f, duration: 0.5f))
        .OnTrigger("LeftZib", AnimationClip.HopTurn("hop left", -40f, height: 1f, duration: 0.5f))
        .WhileBool("Win", AnimationClip.VictoryBounce("victory", height: 0.5f, period: 0.4f));

    /// <summary>
    /// The rest position is away from the origin, so a clip that wrote its offsets as absolute
    /// positions would be noticed. One frame runs before the test takes over. The caller must
    /// dispose the engine.
    /// </summary>
    private static (ManualEngine Test, Animator Animator) Make()
    {
        var test = new ManualEngine();
        var obj = test.Host.CreateObject("body");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var animator = obj.AddBehaviour(new Animator { Controller = Figure });
        test.Frame();
        return (test, animator);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_and_the_object_comes_back_to_rest()
    {
        var (test, animator) = Make();
        using var _ = test;

        animator.SetTrigger("Zib");
        // 13 frames of 0.02 s are 0.26 s, just past the middle of the 0.5 s hop, so Y is near the
        // rest height 2 plus the hop height 1.
        test.Frames(13, 0.02);
        var midHop = animator.Transform.LocalPosition;
        Assert.Equal("hop", animator.CurrentClip?.Name);
        Assert.InRange(midHop.Y, 2.9f, 3.01f);

        // Now 0.66 s have passed and the clip is over. The pose is compared exactly, so leftover
        // rounding from the clip would fail.
        test.Frames(20, 0.02);
        Assert.Null(animator.CurrentClip);
        Assert.Equal(new Vector3(1f, 2f, 3f), animator.Transform.LocalPosition);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
    }

    [Fact]
    public void A_turning_clip_turns_about_the_vertical_axis_and_ends_unturned()
    {
        var (test, animator) = Make();
        using var _ = test;

        animator.SetTrigger("LeftZib");
        test.Frames(13, 0.02);
        var yaw = animator.Transform.LocalEulerAngles.Y;
        // A turn of -40 degrees reads as 320 here, since the angle comes back in the range from 0
        // to 360.
        Assert.InRange(yaw, 315f, 325f);

        test.Frames(20, 0.02);
        Assert.Equal(Quaternion.Identity, animator.Transform.LocalRotation);
    }

    [Fact]
    public void A_bool_loops_its_clip_while_true_and_a_trigger_interrupts_it()
    {
        var (test, animator) = Make();
        using var _ = test;

        animator.SetBool("Win", true);
        // 1.2 s is three periods of 0.4 s, so a clip that played just once would have ended.
        test.Frames(60, 0.02);
        Assert.Equal("victory", animator.CurrentClip?.Name);
        Assert.True(animator.GetBool("Win"));

        animator.SetTrigger("Zib");
        test.Frame();
        Assert.Equal("hop", animator.CurrentClip?.Name);
        // 0.6 s outlasts the 0.5 s hop. "Win" is still true, so the loop comes back without being
        // set again.
        test.Frames(30, 0.02);
        Assert.Equal("victory", animator.CurrentClip?.Name);

        animator.SetBool("Win", false);
        test.Frame();
        Assert.Null(animator.CurrentClip);
        Assert.Equal(new Vector3(1f, 2f, 3f), animator.Transform.LocalPosition);
    }

    [Fact]
    public void Unknown_triggers_do_nothing_and_are_dropped()
    {
        var (test, animator) = Make();
        using var _ = test;

        animator.SetTrigger("NoSuchMove");
        // A trigger waits until the next frame, which uses it up even when no clip answers to it.
        Assert.True(animator.IsTriggerPending("NoSuchMove"));
        test.Frame();

        Assert.Null(animator.CurrentClip);
        Assert.False(animator.IsTriggerPending("NoSuchMove"));
        Assert.Equal(new Vector3(1f, 2f, 3f), animator.Transform.LocalPosition);
    }

    [Fact]
    public void At_time_scale_zero_the_clip_stands_still()
    {
        var (test, animator) = Make();
        using var _ = test;
        animator.SetTrigger("Zib");
        test.Frames(5, 0.02);
        var before = animator.Transform.LocalPosition;

        test.Host.Time.TimeScale = 0f;
        // At normal speed these 2 s would finish the hop four times over.
        test.Frames(100, 0.02);

        Assert.Equal(before, animator.Transform.LocalPosition);
        Assert.Equal("hop", animator.CurrentClip?.Name);
    }

    [Fact]
    public void A_move_made_while_at_rest_becomes_the_new_rest_pose()
    {
        var (test, animator) = Make();
        using var _ = test;

        // A rest pose remembered from Make would pull the object back to (1, 2, 3) after the hop.
        animator.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
        animator.SetTrigger("Zib");
        test.Frames(40, 0.02);

        Assert.Equal(new Vector3(5f, 0f, 5f), animator.Transform.LocalPosition);
    }
}
