using System.Diagnostics;

namespace Roadblock.Startup.Bench;

/// <summary>The X display both programs open their windows on: the current one, or an Xvfb this bench starts and stops.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process? _server;

    private VirtualScreen(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    /// <summary>The DISPLAY value the children get.</summary>
    public string Display { get; }

    /// <summary>Uses DISPLAY when set, else starts Xvfb on a free display number (it prints the number it took).</summary>
    public static VirtualScreen Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
        {
            return new VirtualScreen(current, null);
        }

        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "800x1100x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"No display and Xvfb cannot be started ({e.Message}): install xvfb, or run on a desktop.", e);
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        return new VirtualScreen(":" + number.Trim(), server);
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
