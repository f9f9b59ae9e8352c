namespace Roadblock.TestKit;

/// <summary>How a <see cref="ChildProcess"/> is started.</summary>
public sealed record ChildProcessOptions
{
    /// <summary>Variables set for the child, after the caller's ROADBLOCK_ variables were removed.</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>The working directory; the test assembly's folder when null.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>A line written to standard input, which is then closed; no input when null.</summary>
    public string? Input { get; init; }

    /// <summary>Runs the program under a virtual display started for it by xvfb-run.</summary>
    public bool UnderVirtualDisplay { get; init; }

    /// <summary>The virtual display's screen size, as WIDTHxHEIGHT.</summary>
    public string VirtualScreen { get; init; } = "800x1100";
}
