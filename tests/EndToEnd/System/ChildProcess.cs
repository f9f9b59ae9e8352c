using System.Diagnostics;
using System.Runtime.InteropServices;

// Not ".System": a namespace of that name would hide the System namespace inside Roadblock.EndToEnd.
namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A program of this build run with the dotnet host: output read line by line, stopped by signal.</summary>
internal sealed class ChildProcess : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];

    private ChildProcess(Process process, string name)
    {
        _process = process;
        Name = name;
        _process.OutputDataReceived += (_, e) => Add(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output lines so far.</summary>
    public List<string> Lines => Copy(_output);

    /// <summary>Standard error lines so far.</summary>
    public List<string> ErrorLines => Copy(_errors);

    /// <summary>The last lines of both streams, for failure messages.</summary>
    public string Tail => Name + " stdout:\n" + string.Join('\n', Lines.TakeLast(40)) + "\nstderr:\n" + string.Join('\n', ErrorLines.TakeLast(20));

    /// <summary>Starts <paramref name="assembly"/> (a dll next to the tests) without the caller's ROADBLOCK_ variables.</summary>
    public static ChildProcess Start(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null,
        string? workingDirectory = null, string? input = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Settings of the machine running the tests must not leak into the runs.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ROADBLOCK_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.WriteLine(input);
            process.StandardInput.Close();
        }

        return new ChildProcess(process, Path.GetFileNameWithoutExtension(assembly));
    }

    /// <summary>Runs a program under a virtual display started for it by xvfb-run.</summary>
    public static ChildProcess StartUnderXvfb(string xvfbRun, string assembly, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(xvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in (string[])["-a", "-s", "-screen 0 800x1100x24", DotnetHost(), Path.Combine(AppContext.BaseDirectory, assembly), .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ROADBLOCK_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }

        return new ChildProcess(Process.Start(start)!, Path.GetFileNameWithoutExtension(assembly));
    }

    /// <summary>Finds a program on PATH.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>Waits (bounded) until a standard output line satisfies the condition.</summary>
    public bool WaitForLine(Func<string, bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (Lines.Any(condition))
            {
                return true;
            }

            Thread.Sleep(20);
        }

        // Output read before the exit may still be on its way.
        _process.WaitForExit(TimeSpan.FromSeconds(1));
        return Lines.Any(condition);
    }

    /// <summary>SIGKILL: no clean-up runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    /// <summary>SIGTERM, then waits for a clean end; kills when the time is up. True when it ended by itself.</summary>
    public bool Terminate(TimeSpan limit)
    {
        if (!_process.HasExited && SendSignal(_process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException("kill(" + _process.Id + ", SIGTERM) failed: " + Marshal.GetLastPInvokeError());
        }

        return WaitForExit(limit);
    }

    /// <summary>Waits for the end; kills when the time is up. True when it ended by itself.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            // The parameterless wait also drains the redirected streams.
            _process.WaitForExit();
            return true;
        }

        Kill();
        return false;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static List<string> Copy(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
