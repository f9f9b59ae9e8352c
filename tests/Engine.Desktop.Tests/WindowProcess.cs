using System.Diagnostics;

namespace Roadblock.Engine.Desktop.Tests;

/// <summary>Runs this assembly's window program in a child process under a virtual display.</summary>
internal static class WindowProcess
{
    /// <summary>Skips (or, under CI, fails) when no virtual display can be started.</summary>
    public static void RequireVirtualDisplay()
    {
        if (FindOnPath("xvfb-run") is not null)
        {
            return;
        }

        const string why = "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened here.";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            Assert.Fail(why);
        }

        Skip.If(true, why);
    }

    /// <summary>Runs the program with arguments; returns the exit code and its output.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var xvfb = FindOnPath("xvfb-run")!;
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("-screen 0 800x1100x24");
        start.ArgumentList.Add(DotnetHost());
        start.ArgumentList.Add(typeof(WindowProcess).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the window program did not finish in time");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
