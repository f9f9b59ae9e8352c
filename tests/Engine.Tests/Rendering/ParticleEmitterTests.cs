/*
 * Checks how a particle burst moves, is drawn and dies, and how capacity and a stopped clock
 * affect it. Random is seeded so each run throws the same pieces, and time passes only through
 * Frame and Frames.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Tests.Core;

namespace Roadblock.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    [Fact]
    public void A_burst_rises_falls_under_gravity_and_is_gone_after_its_lifetime()
    {
        using var test = new ManualEngine();
        var obj = test.Host.CreateObject("confetti");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var emitter = obj.AddBehaviour(new ParticleEmitter { Random = new Random(7), Lifetime = 1.5f, Spread = 20f, Speed = (4f, 5f), Drag = 0f, Gravity = 10f });
        test.Frame();

        emitter.Emit(40);
        Assert.Equal(40, emitter.LiveCount);
        // A piece thrown straight up at 4 has risen 4 * 0.2 - 5 * 0.04 = 0.6 by now.
        test.Frames(10, 0.02);
        var risen = Enumerable.Range(0, emitter.LiveCount).Average(i => emitter.PositionOf(i).Y);
        Assert.True(risen > 2.5f, $"after 0.2 s the pieces should be above their start, mean height {risen}");

        // Thrown up at 4 to 5 units a second, a piece is back below its start after a second under gravity 10.
        test.Frames(45, 0.02);
        Assert.All(Enumerable.Range(0, emitter.LiveCount), i => Assert.True(emitter.PositionOf(i).Y < 2f));

        var draws = new List<MeshDraw>();
        test.Host.Graphics.CollectMeshes(draws);
        Assert.Equal(40, draws.Count);
        Assert.All(draws, d => Assert.False(d.CastsShadow));

        // Brings the age to 0.2 + 0.9 + 0.6 = 1.7 s, past the lifetime of 1.5 s.
        test.Frames(30, 0.02);
        Assert.Equal(0, emitter.LiveCount);
        // The list still holds 40 entries here, so it ends up empty only because collecting
        // replaces its contents.
        test.Host.Graphics.CollectMeshes(draws);
        Assert.Empty(draws);
    }

    [Fact]
    public void A_burst_past_the_capacity_keeps_only_what_fits_and_a_stopped_clock_holds_them()
    {
        using var test = new ManualEngine();
        var emitter = test.Host.CreateObject("dust").AddBehaviour(new ParticleEmitter { Capacity = 16, Random = new Random(1) });
        test.Frame();

        emitter.Emit(50);
        Assert.Equal(16, emitter.LiveCount);

        var before = emitter.PositionOf(0);
        // With a scale of 0 the 20 frames add no game time, so pieces neither move nor age.
        test.Host.Time.TimeScale = 0f;
        test.Frames(20, 0.02);
        Assert.Equal(before, emitter.PositionOf(0));
        Assert.Equal(16, emitter.LiveCount);
    }
}
