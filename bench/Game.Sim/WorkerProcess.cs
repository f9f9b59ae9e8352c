using System.Diagnostics;
using System.Globalization;

namespace Roadblock.Game.Sim;

/// <summary>Runs this program again as a worker for one share and reads back its level lines.</summary>
public static class WorkerProcess
{
    /// <summary>Plays the share in a child process.</summary>
    public static async Task<List<LevelResult>> RunAsync(WorkerShare share)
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
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (LevelResult.Parse(line) is { } result)
            {
                results.Add(result);
            }
        }

        await process.WaitForExitAsync();
        if (process.ExitCode != 0 || results.Count != share.Count)
        {
            throw new InvalidOperationException($"Worker for board {share.Board} ({share.Style}, seeds from {share.From}) failed with exit code {process.ExitCode}: {await errors}");
        }

        return results;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
