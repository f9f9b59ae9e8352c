using System.Collections.Concurrent;
using System.Reflection;

namespace Roadblock.Engine.Objects;

/// <summary>Which of the calls made over and over (every frame, every fixed step, every contact check) a behaviour
/// type overrides, looked up once per type.</summary>
internal readonly record struct FrameCalls(bool Update, bool FixedUpdate, bool Contacts)
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly ConcurrentDictionary<Type, FrameCalls> ByType = new();

    /// <summary>The calls <paramref name="type"/> or one of its bases below <see cref="Behaviour"/> declares.</summary>
    public static FrameCalls Of(Type type) => ByType.GetOrAdd(type, static t => new FrameCalls(
        Overrides(t, nameof(Behaviour.Update), Type.EmptyTypes),
        Overrides(t, nameof(Behaviour.FixedUpdate), Type.EmptyTypes),
        Overrides(t, nameof(Behaviour.OnTriggerEnter), [typeof(Physics.Collider)])
            || Overrides(t, nameof(Behaviour.OnTriggerStay), [typeof(Physics.Collider)])
            || Overrides(t, nameof(Behaviour.OnTriggerExit), [typeof(Physics.Collider)])));

    private static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, Instance, parameters) is { } method
        && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
        && method.DeclaringType != typeof(Behaviour);
}
