namespace Roadblock.Engine.Desktop.Tests;

/// <summary>Runs this assembly's window program in a child process under a virtual display.</summary>
internal static class WindowProcess
{
    /// <summary>Runs the program with arguments; returns the exit code and its output.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments)
    {
        using var process = ChildProcess.Start(typeof(WindowProcess).Assembly.Location, arguments,
            new ChildProcessOptions { UnderVirtualDisplay = true });
        return process.WaitForExit(TimeSpan.FromMinutes(2))
            ? (process.ExitCode, process.Output)
            : (-1, "the window program did not finish in time");
    }
}
