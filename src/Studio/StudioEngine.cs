using Roadblock.Engine;

namespace Roadblock.Studio;

/// <summary>
/// The one engine the studio's static facades talk to. The game's start-up sets it once; tests set it per test
/// and reset every facade through <see cref="ResetAllForTests"/>. Each facade registers its own reset from its
/// static constructor, which the runtime runs before any of its static state is read or written: a facade whose
/// state was never touched has nothing to reset yet.
/// </summary>
public static class StudioEngine
{
    private static readonly object Gate = new();
    private static readonly List<Action> TestResets = [];
    private static EngineHost? _current;

    /// <summary>The engine in use; throws when none has been set.</summary>
    public static EngineHost Current
    {
        get => _current ?? throw new InvalidOperationException("No engine has been set: assign StudioEngine.Current at start-up.");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once an engine has been set.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>The engine in use, or null; for code that must never fail, such as logging.</summary>
    internal static EngineHost? CurrentOrNull => _current;

    /// <summary>Adds a reset for a facade's static state; called from the facade's static constructor.</summary>
    internal static void RegisterTestReset(Action reset)
    {
        lock (Gate)
        {
            TestResets.Add(reset);
        }
    }

    /// <summary>Puts every studio facade back to its start state and forgets the engine. Tests only.</summary>
    internal static void ResetAllForTests()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = TestResets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }

        _current = null;
    }
}
