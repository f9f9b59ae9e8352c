using System.Diagnostics;
using System.Globalization;

namespace Roadblock.Game.Sim;

/// <summary>Runs this program again as a worker for one share and reads back its level lines.</summary>
public static class WorkerProcess
{
    /// <summary>Plays the share in a child process.</summary>
    public static async Task<WorkerRun> RunAsync(WorkerShare share)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Under "dotnet Roadblock.Game.Sim.dll" the process path is the host, which needs the assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(WorkerProcess).Assembly.Location);
        }

        foreach (var argument in new[] { "--worker", "--board", Text(share.Board), "--style", share.Style, "--from", Text(share.From), "--count", Text(share.Count) })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var results = new List<LevelResult>();
        var cpu = 0.0;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (LevelResult.Parse(line) is { } result)
            {
                results.Add(result);
            }
            else if (line.StartsWith(CpuPrefix, StringComparison.Ordinal))
            {
                cpu = double.Parse(line.AsSpan(CpuPrefix.Length), CultureInfo.InvariantCulture);
            }
        }

        await process.WaitForExitAsync();
        if (process.ExitCode != 0 || results.Count != share.Count)
        {
            throw new InvalidOperationException($"Worker for board {share.Board} ({share.Style}, seeds from {share.From}) failed with exit code {process.ExitCode}: {await errors}");
        }

        return new WorkerRun(results, cpu);
    }

    /// <summary>The line a worker ends with: the processor seconds its whole process took, start-up included.</summary>
    public static string CpuLine() =>
        CpuPrefix + Environment.CpuUsage.TotalTime.TotalSeconds.ToString("R", CultureInfo.InvariantCulture);

    private const string CpuPrefix = "cpu ";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
