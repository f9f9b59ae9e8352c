using System.Diagnostics;

namespace Roadblock.Startup.Bench;

/// <summary>Starts a program built beside this bench and times it from process start to its "First frame drawn" line.</summary>
internal static class FirstFrameTimer
{
    private const string Signal = "First frame drawn";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Milliseconds from just before the process starts to the moment its first-frame line arrives. A single file
    /// unpacks its native libraries under <paramref name="unpackFolder"/> when given.
    /// </summary>
    public static double Measure(string program, string display, string? unpackFolder, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, program))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display;
        if (unpackFolder is not null)
        {
            start.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = unpackFolder;
        }

        // The game must start its own tracker, as a player's first launch does.
        start.Environment.Remove("ROADBLOCK_TRACKER_URL");

        using var drawn = new ManualResetEventSlim();
        var output = new List<string>();
        long drawnAt = 0;
        void OnLine(object sender, DataReceivedEventArgs line)
        {
            if (line.Data is null)
            {
                return;
            }

            lock (output)
            {
                output.Add(line.Data);
            }

            if (line.Data.Contains(Signal, StringComparison.Ordinal) && !drawn.IsSet)
            {
                drawnAt = Stopwatch.GetTimestamp();
                drawn.Set();
            }
        }

        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = drawn.Wait(Limit);
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
        }

        if (!seen)
        {
            lock (output)
            {
                throw new InvalidOperationException($"{program} drew no first frame within {Limit.TotalSeconds} s:\n{string.Join('\n', output.TakeLast(20))}");
            }
        }

        return Stopwatch.GetElapsedTime(started, drawnAt).TotalMilliseconds;
    }
}
