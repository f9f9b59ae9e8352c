using System.Numerics;

namespace Roadblock.Engine.Animation;

/// <summary>
/// A short procedural animation: a pose for each moment from 0 (start) to 1 (end). A one-shot clip ends at
/// the rest pose; a looping clip repeats while its bool parameter holds.
/// </summary>
public sealed class AnimationClip
{
    private readonly Func<float, AnimationPose> _sample;

    /// <summary>Creates a clip from its pose function.</summary>
    public AnimationClip(string name, float duration, Func<float, AnimationPose> sample, bool loop = false)
    {
        Name = name;
        Duration = MathF.Max(duration, 1e-3f);
        Loop = loop;
        _sample = sample;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Length of one play in seconds of scaled time.</summary>
    public float Duration { get; }

    /// <summary>True when the clip repeats.</summary>
    public bool Loop { get; }

    /// <summary>The pose at a moment of the clip (0 to 1).</summary>
    public AnimationPose Sample(float t) => _sample(Math.Clamp(t, 0f, 1f));

    /// <summary>Share of a hop spent crouching before take-off.</summary>
    public const float HopCrouch = 0.15f;

    /// <summary>Share of a hop spent squashed after touching down.</summary>
    public const float HopLanding = 0.15f;

    /// <summary>
    /// A jump with weight: a crouch before take-off, a stretch in the air along an arc up to
    /// <paramref name="height"/>, and a squash on landing that springs back to rest. Scale keeps the volume,
    /// so a squashed figure grows wider.
    /// </summary>
    public static AnimationClip Hop(string name, float height = 0.6f, float duration = 0.5f) =>
        new(name, duration, t =>
        {
            float lift;
            float stretch;
            if (t < HopCrouch)
            {
                lift = 0f;
                stretch = 1f - (0.2f * Easing.OutCubic(t / HopCrouch));
            }
            else if (t < 1f - HopLanding)
            {
                var u = (t - HopCrouch) / (1f - HopCrouch - HopLanding);
                lift = 4f * u * (1f - u) * height;
                stretch = 1f + (0.12f * MathF.Sin(u * MathF.PI)) - (0.2f * MathF.Max(0f, 1f - (u / 0.15f)));
            }
            else
            {
                var v = (t - (1f - HopLanding)) / HopLanding;
                lift = 0f;
                stretch = 1f - (0.22f * MathF.Sin(v * MathF.PI));
            }

            var wide = 1f / MathF.Sqrt(stretch);
            return AnimationPose.Identity with { Offset = new Vector3(0f, lift, 0f), Scale = new Vector3(wide, stretch, wide) };
        });

    /// <summary>A turn about the vertical axis to an angle (degrees, + is clockwise seen from above) and back.</summary>
    public static AnimationClip Turn(string name, float degrees, float duration = 0.5f) =>
        new(name, duration, t =>
        {
            var angle = MathF.Sin(t * MathF.PI) * degrees * MathF.PI / 180f;
            return AnimationPose.Identity with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) };
        });

    /// <summary>A hop that leans toward a side while in the air: a turn and a hop together.</summary>
    public static AnimationClip HopTurn(string name, float degrees, float height = 0.6f, float duration = 0.5f)
    {
        var hop = Hop(name, height, duration);
        var turn = Turn(name, degrees, duration);
        return new AnimationClip(name, duration, t => hop.Sample(t).Then(turn.Sample(t)));
    }

    /// <summary>A rise to a height, a hold, and a fall back to rest.</summary>
    public static AnimationClip RiseAndFall(string name, float height = 1f, float duration = 0.6f) =>
        new(name, duration, t =>
        {
            var lift = t < 0.3f ? t / 0.3f : t < 0.7f ? 1f : (1f - t) / 0.3f;
            var eased = lift * lift * (3f - (2f * lift));
            return AnimationPose.Identity with { Offset = new Vector3(0f, eased * height, 0f) };
        });

    /// <summary>A fall from a height onto the rest pose that bounces twice, each bounce lower, and settles.</summary>
    public static AnimationClip Drop(string name, float height = 1.5f, float duration = 0.4f) =>
        new(name, duration, t => AnimationPose.Identity with { Offset = new Vector3(0f, height * (1f - Easing.OutBounce(t)), 0f) });

    /// <summary>A repeating happy bounce with a spin, for a win.</summary>
    public static AnimationClip VictoryBounce(string name, float height = 0.5f, float period = 0.6f) =>
        new(name, period, t =>
        {
            var lift = MathF.Abs(MathF.Sin(t * MathF.PI)) * height;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * MathF.PI * 2f);
            return new AnimationPose(new Vector3(0f, lift, 0f), spin, Vector3.One);
        }, loop: true);
}
