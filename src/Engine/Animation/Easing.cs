namespace Roadblock.Engine.Animation;

/// <summary>Easing curves over a fraction t in 0..1 (clamped); each starts at 0 and ends at 1.</summary>
public static class Easing
{
    /// <summary>Fast start, gentle stop.</summary>
    public static float OutCubic(float t)
    {
        var u = 1f - Math.Clamp(t, 0f, 1f);
        return 1f - (u * u * u);
    }

    /// <summary>Gentle start and stop.</summary>
    public static float InOutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
    }

    /// <summary>Overshoots a little past 1 and settles back.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = Math.Clamp(t, 0f, 1f) - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }

    /// <summary>Falls to 1 and bounces, each bounce lower, ending at rest on 1.</summary>
    public static float OutBounce(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
