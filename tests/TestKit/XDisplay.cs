using System.Diagnostics;
using System.Globalization;

namespace Roadblock.TestKit;

/// <summary>
/// A private X server (Xvfb) for a window test, with real input and window queries through xdotool, and
/// optionally a window manager (twm), without which a window cannot be minimised.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process _server;
    private readonly Process? _windowManager;
    private readonly string? _configFile;

    private XDisplay(Process server, string name, Process? windowManager, string? configFile)
    {
        _server = server;
        Name = name;
        _windowManager = windowManager;
        _configFile = configFile;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Starts a screen of the given size; with <paramref name="windowManager"/>, twm manages its windows.</summary>
    public static XDisplay Start(int width, int height, bool windowManager = false)
    {
        var server = Process.Start(Info("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"], null, redirect: true))!;
        server.BeginErrorReadLine();

        // Xvfb writes its display number once it accepts clients.
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }

        var name = ":" + number.Trim();
        if (!windowManager)
        {
            return new XDisplay(server, name, null, null);
        }

        // Windows keep the place they ask for, with no title bar and no placement by hand.
        var config = Path.Combine(Path.GetTempPath(), $"rb-twmrc-{Guid.NewGuid():N}");
        File.WriteAllText(config, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\n");
        var manager = Process.Start(Info("twm", ["-f", config], name, redirect: false))!;
        return new XDisplay(server, name, manager, config);
    }

    /// <summary>Runs xdotool on this display and returns its output; throws when it fails.</summary>
    public string Xdotool(params string[] arguments)
    {
        var info = Info("xdotool", arguments, Name, redirect: true);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool " + string.Join(' ', arguments) + " failed");
        }

        return output.GetAwaiter().GetResult();
    }

    /// <summary>Waits until a visible window with <paramref name="title"/> is mapped and its place has settled, and returns it.</summary>
    public WindowGeometry WaitForWindow(string title, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        WindowGeometry? last = null;
        while (DateTime.UtcNow < deadline)
        {
            // A window being shown may not answer for its place yet: it is looked up again until it does.
            var now = TryGeometry(FindVisible(title));
            if (now is { } settled && now == last)
            {
                return settled;
            }

            last = now;
            Thread.Sleep(100);
        }

        throw new TimeoutException($"The window {title} kept moving: last at {last}");
    }

    private string FindVisible(string title) =>
        Xdotool("search", "--sync", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    private WindowGeometry? TryGeometry(string id)
    {
        try
        {
            return Geometry(id);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Where the window is now.</summary>
    public WindowGeometry Geometry(string id)
    {
        var values = Xdotool("getwindowgeometry", "--shell", id)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], CultureInfo.InvariantCulture));
        return new WindowGeometry(id, values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Stops the window manager and the server.</summary>
    public void Dispose()
    {
        foreach (var process in new[] { _windowManager, _server })
        {
            if (process is null)
            {
                continue;
            }

            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }

            process.Dispose();
        }

        if (_configFile is not null)
        {
            File.Delete(_configFile);
        }
    }

    private static ProcessStartInfo Info(string file, string[] arguments, string? display, bool redirect)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = redirect, RedirectStandardError = redirect };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        return start;
    }
}
