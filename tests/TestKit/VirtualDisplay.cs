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
    public static void Require()
    {
        if (FindXvfbRun() is not null)
        {
            return;
        }

        const string why = "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened here.";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            throw new InvalidOperationException(why + " CI does not skip this test.");
        }

        Skip.If(true, why);
    }
}
