/*
 * Samples the hop and drop clips frame by frame and checks the height and scale they give an
 * object. Make starts a clip on an object resting at the origin, so the local Y is the clip's lift
 * itself. Frames last 10 ms, which makes a frame count a time in hundredths of a second.
 */
using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Tests.Core;

namespace Roadblock.Engine.Tests.Animation;

/// <summary>The hop's and the drop's shapes, played by an animator on the engine's clock.</summary>
public sealed class MotionCurveTests
{
    private static readonly AnimatorController Controller = new AnimatorController("piece")
        .OnTrigger("Hop", AnimationClip.Hop("hop", height: 1f, duration: 0.5f))
        .OnTrigger("Drop", AnimationClip.Drop("drop", height: 1.5f, duration: 0.4f));

    // Frames of 10 ms after the trigger, and what the figure must be doing then.
    [Theory]
    [InlineData(4, "crouch")]
    [InlineData(25, "top")]
    [InlineData(46, "landing")]
    [InlineData(60, "rest")]
    public void A_hop_crouches_stretches_at_the_top_and_squashes_on_landing(int frames, string phase)
    {
        using var test = new ManualEngine();
        var animator = Make(test, "Hop");

        // The hop lasts 0.5 s: 4 frames reach its start, 25 its middle, 46 its last tenth, and 60
        // lie past its end.
        test.Frames(frames, 0.01);
        var lift = animator.Transform.LocalPosition.Y;
        var scale = animator.Transform.LocalScale;
        switch (phase)
        {
            case "crouch":
                // The squash must happen on the ground: the lift is still zero while the figure
                // gets lower and wider.
                Assert.Equal(0f, lift, 4);
                Assert.True(scale.Y < 0.95f && scale.X > 1.02f, $"crouching scale {scale}");
                break;
            case "top":
                Assert.InRange(lift, 0.95f, 1.001f);
                Assert.True(scale.Y > 1.05f && scale.X < 1f, $"stretched scale {scale}");
                break;
            case "landing":
                Assert.Equal(0f, lift, 4);
                Assert.True(scale.Y < 0.88f, $"landing scale {scale}");
                break;
            default:
                Assert.Equal(Vector3.Zero, animator.Transform.LocalPosition);
                Assert.Equal(Vector3.One, scale);
                break;
        }
    }

    [Fact]
    public void A_hop_rises_then_falls_without_a_second_peak()
    {
        using var test = new ManualEngine();
        var animator = Make(test, "Hop");
        var heights = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            test.Frame(0.01);
            // Entry i is the height after (i + 1) * 10 ms, so the 50 entries cover the whole hop.
            heights.Add(animator.Transform.LocalPosition.Y);
        }

        var top = heights.IndexOf(heights.Max());
        Assert.InRange(top, 20, 30);
        // Each height up to the top may not be below the one before; 1e-5 allows for float
        // rounding.
        Assert.All(Enumerable.Range(1, top), i => Assert.True(heights[i] >= heights[i - 1] - 1e-5f));
        // The same check downwards, from the entry after the top to the last. With the top at 24
        // it covers the 25 entries from 25 to 49.
        Assert.All(Enumerable.Range(top + 1, heights.Count - top - 1), i => Assert.True(heights[i] <= heights[i - 1] + 1e-5f));
    }

    [Fact]
    public void A_dropped_wall_hits_the_ground_bounces_lower_and_settles()
    {
        using var test = new ManualEngine();
        var animator = Make(test, "Drop");
        var heights = new List<float>();
        for (var i = 0; i < 45; i++)
        {
            test.Frame(0.01);
            heights.Add(animator.Transform.LocalPosition.Y);
        }

        Assert.True(heights[0] > 1.3f, $"starts high: {heights[0]}");
        // With no impact FindIndex gives -1, and the range check below fails before Skip uses it.
        var impact = heights.FindIndex(h => h < 0.05f);
        Assert.InRange(impact, 8, 16);
        // The highest point after the impact. It must clearly leave the ground, yet stay at or
        // below 0.6 of the 1.5 the wall fell from.
        var bounce = heights.Skip(impact).Max();
        Assert.InRange(bounce, 0.1f, 0.6f);
        // 45 frames are 0.45 s, past the 0.4 s clip, so the wall has settled.
        Assert.Equal(0f, heights[^1], 4);
    }

    /// <summary>
    /// Runs one frame before setting the trigger, so the clip begins with the caller's first frame.
    /// The engine stays with the caller, who disposes it.
    /// </summary>
    private static Animator Make(ManualEngine test, string trigger)
    {
        var animator = test.Host.CreateObject("piece").AddBehaviour(new Animator { Controller = Controller });
        test.Frame(0.01);
        animator.SetTrigger(trigger);
        return animator;
    }
}
