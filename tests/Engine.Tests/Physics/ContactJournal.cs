/*
 * Records contact and pointer calls as text, so a test can compare which objects were called and
 * in what order; the lines of several objects interleave only when their behaviours are given the
 * same list.
 */
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Tests.Physics;

/// <summary>Writes every contact and pointer call it gets into a shared journal as "object.Call(other)".</summary>
internal sealed class ContactJournal : Behaviour
{
    /// <summary>
    /// Starts as a separate list per instance, so whoever adds the behaviour has to assign the
    /// shared list before the first check.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{SceneObject.Name}.Enter({other.SceneObject.Name})");

    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"{SceneObject.Name}.Stay({other.SceneObject.Name})");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{SceneObject.Name}.Exit({other.SceneObject.Name})");

    protected internal override void OnPointerDown() => Lines.Add($"{SceneObject.Name}.Down");

    protected internal override void OnPointerUp() => Lines.Add($"{SceneObject.Name}.Up");
}
