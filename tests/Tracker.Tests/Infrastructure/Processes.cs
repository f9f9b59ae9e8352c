/*
 * Starts a child process without a shell, drains both its output streams while waiting for it to
 * exit, and turns a non-zero exit code into an exception.
 */
using System.Diagnostics;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>Runs a helper program to completion and fails with its output when it fails.</summary>
internal static class Processes
{
    public static async Task RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each argument itself, so one containing spaces still arrives whole.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(file + " " + string.Join(' ', arguments) + " failed (" + process.ExitCode
                + "):\n" + await output + await error);
    }
}
