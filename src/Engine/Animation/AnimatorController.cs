namespace Roadblock.Engine.Animation;

/// <summary>
/// The animations of one kind of object: which clip a trigger plays once, and which clip loops while a bool
/// parameter is true. One controller can be shared by every object of its kind.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _triggers = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, AnimationClip Clip)> _loops = [];

    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name)
    {
        Name = name;
    }

    /// <summary>The controller's name (the kind of object).</summary>
    public string Name { get; }

    /// <summary>Plays a clip once when the trigger is fired.</summary>
    public AnimatorController OnTrigger(string trigger, AnimationClip clip)
    {
        _triggers[trigger] = clip;
        return this;
    }

    /// <summary>Loops a clip while the bool parameter is true (when no triggered clip is playing).</summary>
    public AnimatorController WhileBool(string parameter, AnimationClip clip)
    {
        _loops.Add((parameter, clip));
        return this;
    }

    /// <summary>The clip a trigger plays, if the controller knows the trigger.</summary>
    public AnimationClip? ClipForTrigger(string trigger) => _triggers.GetValueOrDefault(trigger);

    /// <summary>True when the controller knows the trigger.</summary>
    public bool HasTrigger(string trigger) => _triggers.ContainsKey(trigger);

    /// <summary>The first looping clip whose parameter is true.</summary>
    internal AnimationClip? LoopFor(Func<string, bool> isTrue)
    {
        foreach (var (parameter, clip) in _loops)
        {
            if (isTrue(parameter))
            {
                return clip;
            }
        }

        return null;
    }
}
