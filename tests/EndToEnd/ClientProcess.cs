using System.Diagnostics;
using System.Text;

namespace Roadblock.EndToEnd;

/// <summary>The GM client in a child process: started with a mode, its journal read line by line, killed with SIGKILL.</summary>
internal sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly StringBuilder _errors = new();

    private ClientProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Complete journal lines written so far.</summary>
    public List<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the client host with the secret in its environment.</summary>
    public static ClientProcess Start(string secret, params string[] arguments)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "Roadblock.EndToEnd.ClientHost.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(host);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ROADBLOCK_E2E_SECRET"] = secret;
        return new ClientProcess(Process.Start(start)!);
    }

    /// <summary>Waits (bounded) until a journal line satisfies the condition.</summary>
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

        return Lines.Any(condition);
    }

    /// <summary>Kills the process at once (SIGKILL: no clean-up runs) and waits for it to end.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Waits for the process to end by itself; kills it when the time is up.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit();
            return true;
        }

        Kill();
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }
}
