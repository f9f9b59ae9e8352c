using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Desktop.Tests;

/// <summary>Counts the presses and releases its object receives.</summary>
internal sealed class PointerCounter : Behaviour
{
    public int Downs { get; private set; }

    public int Ups { get; private set; }

    protected override void OnPointerDown() => Downs++;

    protected override void OnPointerUp() => Ups++;
}
