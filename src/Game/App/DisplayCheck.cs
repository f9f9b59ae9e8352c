namespace Roadblock.Game.App;

/// <summary>Finds out before a window is opened whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    private const string X11Sockets = "/tmp/.X11-unix";

    /// <summary>Why no window can be opened here, or null when one can (or when this system cannot tell).</summary>
    public static string? WhyNoWindow(Func<string, string?> environment, Func<string, bool> exists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display found (DISPLAY is not set); run with --headless to play without a window.";
        }

        // A local display ":N" listens on a socket file; without it the window library would crash on start. Where
        // the socket folder itself is not visible (some sandboxes), this cannot be told, and the window is tried.
        if (display.StartsWith(':') && DisplayNumber(display) is { } number && exists(X11Sockets) && !exists(Path.Combine(X11Sockets, "X" + number)))
        {
            return $"no display server answers on DISPLAY={display}; start one or run with --headless to play without a window.";
        }

        return null;
    }

    /// <summary>The same, for this process's environment and file system.</summary>
    public static string? WhyNoWindow() => WhyNoWindow(Environment.GetEnvironmentVariable, path => File.Exists(path) || Directory.Exists(path));

    private static string? DisplayNumber(string display)
    {
        var digits = new string(display.AsSpan(1).ToArray().TakeWhile(char.IsAsciiDigit).ToArray());
        return digits.Length > 0 ? digits : null;
    }
}
