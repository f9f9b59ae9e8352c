/*
 * Runs the same program and arguments as a child of xvfb-run, waits for it and passes on its exit
 * code, or returns 2 when xvfb-run is not found.
 */
using System.Diagnostics;

namespace Roadblock.Desktop.Bench;

/// <summary>Starts this program again under xvfb-run when there is no display.</summary>
internal static class Relaunch
{
    public static int UnderVirtualDisplay(string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("No display and no xvfb-run: install xvfb and xauth, or run on a desktop.");
            return 2;
        }

        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // Picks a free display number, so parallel runs do not collide.
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("-screen 0 2560x1600x24");
        var host = Environment.ProcessPath!;
        start.ArgumentList.Add(host);
        // Under the dotnet host the process path is not this program, so the assembly has to be
        // named as well.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Relaunch).Assembly.Location);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
