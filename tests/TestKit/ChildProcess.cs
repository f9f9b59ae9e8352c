using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Roadblock.TestKit;

/// <summary>A program run by a test: output read line by line, waited on with a time-out, its tree killed on dispose.</summary>
public sealed class ChildProcess : IDisposable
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

    /// <summary>The program's name, for messages.</summary>
    public string Name { get; }

    /// <summary>True once the process has ended.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>The exit code of an ended process.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output lines so far.</summary>
    public List<string> Lines => Copy(_output);

    /// <summary>Standard error lines so far.</summary>
    public List<string> ErrorLines => Copy(_errors);

    /// <summary>Both streams so far, standard output first.</summary>
    public string Output => string.Join('\n', [.. Lines, .. ErrorLines]);

    /// <summary>The last lines of both streams, for failure messages.</summary>
    public string Tail => Name + " stdout:\n" + string.Join('\n', Lines.TakeLast(40)) + "\nstderr:\n" + string.Join('\n', ErrorLines.TakeLast(20));

    /// <summary>Starts a built assembly (a path, or a file name next to the tests) with the dotnet host.</summary>
    public static ChildProcess Start(string assembly, IEnumerable<string> arguments, ChildProcessOptions? options = null) =>
        StartProgram(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, assembly), .. arguments], options, Path.GetFileNameWithoutExtension(assembly));

    /// <summary>Starts a program file (a path, or a name found on PATH) as it is, without the dotnet host.</summary>
    public static ChildProcess StartExecutable(string file, IEnumerable<string> arguments, ChildProcessOptions? options = null) =>
        StartProgram(file, arguments, options, Path.GetFileName(file));

    /// <summary>Runs a program to its end and fails with its output unless it exits with 0.</summary>
    public static async Task RunAsync(string file, params string[] arguments)
    {
        using var process = StartProgram(file, arguments, null, Path.GetFileName(file));
        await process._process.WaitForExitAsync().ConfigureAwait(false);
        process._process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " " + string.Join(' ', arguments) + " failed (" + process.ExitCode + "):\n" + process.Output);
        }
    }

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

    /// <summary>SIGKILL to the whole tree: no clean-up runs.</summary>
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

    /// <summary>Kills what is still running and releases the process.</summary>
    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static ChildProcess StartProgram(string file, IEnumerable<string> arguments, ChildProcessOptions? options, string name)
    {
        options ??= new ChildProcessOptions();
        var display = options.UnderVirtualDisplay
            ? VirtualDisplay.FindXvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.")
            : null;
        var start = new ProcessStartInfo(display ?? file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = options.Input is not null,
            UseShellExecute = false,
            WorkingDirectory = options.WorkingDirectory ?? AppContext.BaseDirectory,
        };
        IEnumerable<string> all = display is null ? arguments : ["-a", "-s", $"-screen 0 {options.VirtualScreen}x24", file, .. arguments];
        foreach (var argument in all)
        {
            start.ArgumentList.Add(argument);
        }

        // Settings of the machine running the tests must not leak into the runs.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ROADBLOCK_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }

        foreach (var (key, value) in options.Environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start)!;
        if (options.Input is not null)
        {
            process.StandardInput.WriteLine(options.Input);
            process.StandardInput.Close();
        }

        return new ChildProcess(process, name);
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
