using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Animation;

/// <summary>
/// Plays the clips of its controller on its own object's local pose, driven by named triggers and bool
/// parameters. While a clip plays the animator owns the local pose (rest pose plus the clip's change);
/// when it stops, the rest pose is put back and the object is free to be moved again. Put it on a visual
/// child when game code moves the object itself. Runs on scaled time, in the every-frame phase.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<string> _pendingTriggers = new(4);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Func<string, bool> _isTrue;
    private AnimationClip? _playing;
    private float _time;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _restScale = Vector3.One;

    /// <summary>Creates an animator without a controller.</summary>
    public Animator()
    {
        _isTrue = GetBool;
    }

    /// <summary>The animations of this kind of object.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>The clip playing now, or null at rest.</summary>
    public AnimationClip? CurrentClip => _playing;

    /// <summary>Fires a trigger; its clip starts at the next evaluation. Triggers the controller does not know are dropped then.</summary>
    public void SetTrigger(string name)
    {
        if (!_pendingTriggers.Contains(name))
        {
            _pendingTriggers.Add(name);
        }
    }

    /// <summary>Withdraws a trigger that has not been acted on yet.</summary>
    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);

    /// <summary>True while a trigger waits to be acted on.</summary>
    public bool IsTriggerPending(string name) => _pendingTriggers.Contains(name);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <inheritdoc />
    protected internal override void Update() => Advance(Engine.Time.DeltaTime);

    /// <inheritdoc />
    protected internal override void OnDestroy() => _pendingTriggers.Clear();

    /// <summary>Moves the animation on by a time step and applies the pose.</summary>
    internal void Advance(float deltaTime)
    {
        var triggered = TakeTriggeredClip();
        if (triggered is not null)
        {
            Play(triggered);
        }
        else if (_playing is not null)
        {
            _time += deltaTime;
        }

        if (_playing is { Loop: false } oneShot && _time >= oneShot.Duration)
        {
            Stop();
        }

        if (_playing is { Loop: true } loop && !ReferenceEquals(Controller?.LoopFor(_isTrue), loop))
        {
            Stop();
        }

        if (_playing is null && Controller?.LoopFor(_isTrue) is { } next)
        {
            Play(next);
        }

        if (_playing is { } clip)
        {
            var t = clip.Loop ? (_time % clip.Duration) / clip.Duration : _time / clip.Duration;
            Apply(clip.Sample(t));
        }
    }

    private AnimationClip? TakeTriggeredClip()
    {
        AnimationClip? clip = null;
        for (var i = 0; i < _pendingTriggers.Count; i++)
        {
            // The most recent trigger wins when several were fired since the last evaluation.
            clip = Controller?.ClipForTrigger(_pendingTriggers[i]) ?? clip;
        }

        _pendingTriggers.Clear();
        return clip;
    }

    private void Play(AnimationClip clip)
    {
        if (_playing is null)
        {
            var t = Transform;
            _restPosition = t.LocalPosition;
            _restRotation = t.LocalRotation;
            _restScale = t.LocalScale;
        }

        _playing = clip;
        _time = 0f;
    }

    private void Stop()
    {
        _playing = null;
        _time = 0f;
        Apply(AnimationPose.Identity);
    }

    private void Apply(AnimationPose pose)
    {
        var t = Transform;
        t.LocalPosition = _restPosition + pose.Offset;
        t.LocalRotation = pose.Rotation * _restRotation;
        t.LocalScale = _restScale * pose.Scale;
    }
}
