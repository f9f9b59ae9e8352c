/*
 * Checks the easing curves by their shape instead of by exact formulas: the ends, the hold outside
 * 0 to 1, the overshoot and the bounce.
 */
using Roadblock.Engine.Animation;

namespace Roadblock.Engine.Tests.Animation;

public sealed class EasingTests
{
    public static TheoryData<string> Curves => new() { "OutCubic", "InOutCubic", "OutBack", "OutBounce" };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_runs_from_0_to_1_and_holds_outside_the_range(string name)
    {
        var curve = Curve(name);
        Assert.Equal(0f, curve(0f), 4);
        Assert.Equal(1f, curve(1f), 4);
        Assert.Equal(curve(0f), curve(-2f), 4);
        Assert.Equal(curve(1f), curve(3f), 4);
    }

    [Fact]
    public void Out_back_overshoots_and_out_bounce_touches_down_before_the_end()
    {
        // 101 samples include both ends, and an index is the time in hundredths.
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(Easing.OutBack) > 1.05f);

        // A bounce reaches 1, leaves it and comes back: some earlier sample is 1 and a later one is below it.
        var touch = Array.FindIndex(samples, t => Easing.OutBounce(t) > 0.97f);
        // The first touchdown must come between 0.30 and 0.40; FindIndex gives -1 when there is
        // none, which fails too.
        Assert.InRange(touch, 30, 40);
        Assert.Contains(samples.Skip(touch + 1), t => Easing.OutBounce(t) < 0.9f);
        Assert.True(Easing.InOutCubic(0.25f) < 0.25f && Easing.InOutCubic(0.75f) > 0.75f);
    }

    /// <summary>
    /// Any name but the first three gives OutBounce, so a curve added to Curves needs its own arm
    /// here to be tested.
    /// </summary>
    private static Func<float, float> Curve(string name) => name switch
    {
        "OutCubic" => Easing.OutCubic,
        "InOutCubic" => Easing.InOutCubic,
        "OutBack" => Easing.OutBack,
        _ => Easing.OutBounce,
    };
}
