using System.Collections.Concurrent;
using System.Reflection;

namespace Roadblock.Engine.Objects;

/// <summary>Which of the per-frame calls a behaviour type overrides, looked up once per type.</summary>
internal readonly record struct FrameCalls(bool Update, bool FixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, FrameCalls> ByType = new();

    /// <summary>The calls <paramref name="type"/> or one of its bases below <see cref="Behaviour"/> declares.</summary>
    public static FrameCalls Of(Type type) => ByType.GetOrAdd(type, static t => new FrameCalls(
        Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.FixedUpdate))));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.GetBaseDefinition().DeclaringType == typeof(Behaviour)
        && type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Behaviour);
}
