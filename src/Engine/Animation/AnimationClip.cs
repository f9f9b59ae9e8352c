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

    /// <summary>A jump straight up and down with a little squash on landing.</summary>
    public static AnimationClip Hop(string name, float height = 0.6f, float duration = 0.5f) =>
        new(name, duration, t =>
        {
            var lift = 4f * t * (1f - t) * height;
            var squash = 1f - (0.15f * MathF.Max(0f, 1f - (MathF.Abs(t - 0.9f) * 10f)));
            return AnimationPose.Identity with { Offset = new Vector3(0f, lift, 0f), Scale = new Vector3(1f, squash, 1f) };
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

    /// <summary>A fall from a height onto the rest pose with a small bounce.</summary>
    public static AnimationClip Drop(string name, float height = 1.5f, float duration = 0.4f) =>
        new(name, duration, t =>
        {
            var fall = t < 0.7f ? height * (1f - ((t / 0.7f) * (t / 0.7f))) : height * 0.12f * MathF.Sin((t - 0.7f) / 0.3f * MathF.PI);
            return AnimationPose.Identity with { Offset = new Vector3(0f, fall, 0f) };
        });

    /// <summary>A repeating happy bounce with a spin, for a win.</summary>
    public static AnimationClip VictoryBounce(string name, float height = 0.5f, float period = 0.6f) =>
        new(name, period, t =>
        {
            var lift = MathF.Abs(MathF.Sin(t * MathF.PI)) * height;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * MathF.PI * 2f);
            return new AnimationPose(new Vector3(0f, lift, 0f), spin, Vector3.One);
        }, loop: true);
}
