/*
 * Keys the contact dictionary in PhysicsWorld, comparing colliders by reference so that a contact
 * is found again whichever side comes first.
 */
using System.Runtime.CompilerServices;

namespace Roadblock.Engine.Physics;

/// <summary>An unordered pair of colliders in contact; (a, b) equals (b, a).</summary>
internal readonly struct ColliderPair(Collider first, Collider second) : IEquatable<ColliderPair>
{
    public Collider First { get; } = first;

    public Collider Second { get; } = second;

    public bool Equals(ColliderPair other) =>
        (ReferenceEquals(First, other.First) && ReferenceEquals(Second, other.Second))
        || (ReferenceEquals(First, other.Second) && ReferenceEquals(Second, other.First));

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    /// <summary>
    /// XOR ignores order, so (a, b) and (b, a) hash alike, as Equals requires.
    /// </summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(First) ^ RuntimeHelpers.GetHashCode(Second);
}
