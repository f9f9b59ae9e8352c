using Xunit;

namespace Roadblock.TestKit;

/// <summary>The virtual display window tests run under.</summary>
public static class VirtualDisplay
{
    /// <summary>The xvfb-run program, or null when it is not installed.</summary>
    public static string? FindXvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);

    /// <summary>Skips the test when no virtual display can be started; under CI that fails the test instead.</summary>
    public static void Require() =>
        RequireOrSkip(FindXvfbRun() is not null, "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened here.");

    /// <summary>Like <see cref="Require"/>, and also needs xdotool, which sends real X clicks and keys.</summary>
    public static void RequireWithInput()
    {
        Require();
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
        RequireOrSkip(found, "xdotool is not installed (apt-get install xdotool), so no real X input can be sent.");
    }

    /// <summary>Like <see cref="RequireWithInput"/>, and also needs twm, the window manager that minimises and restores windows.</summary>
    public static void RequireWithWindowManager()
    {
        RequireWithInput();
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "twm")));
        RequireOrSkip(found, "twm is not installed (apt-get install twm), so no window can be minimised.");
    }

    private static void RequireOrSkip(bool present, string why)
    {
        if (present)
        {
            return;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            throw new InvalidOperationException(why + " CI does not skip this test.");
        }

        Skip.If(true, why);
    }
}
