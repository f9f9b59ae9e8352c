using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The request log: one line per request in a file that rotates and keeps a bounded number of files.</summary>
[Collection("sqlite")]
public sealed class RequestLogTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task A_flood_of_requests_leaves_at_most_the_kept_files_each_within_its_size_and_no_secret()
    {
        const int fileBytes = 2048;
        const int keptFiles = 3;
        var folder = Directory.CreateTempSubdirectory("rb-tracker-requests-").FullName;
        try
        {
            var server = await harness.StartServerAsync(configure: o =>
            {
                o.RequestLog = true;
                o.RequestLogPath = Path.Combine(folder, "requests.log");
                o.RequestLogFileBytes = fileBytes;
                o.RequestLogKeptFiles = keptFiles;
            });
            var game = await server.NewGameAsync();
            // Far more lines than the kept files can hold.
            for (var i = 0; i < 200; i++)
            {
                await game.PostAsync("initialize", TestGame.DeviceFields("flood-" + i));
            }

            var last = await game.PostAsync("updateSession", ("playerId", "999999999"), ("duration", "1"));
            Assert.Equal(400, last.Status);
            await server.Handle.StopAsync();

            var files = Directory.GetFiles(folder);
            Assert.InRange(files.Length, 2, keptFiles);
            // Buffered lines may take a file one line past its size before it rolls.
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, fileBytes + 100));
            var text = string.Concat(files.Select(File.ReadAllText));
            Assert.DoesNotContain(game.Secret, text, StringComparison.Ordinal);
            Assert.DoesNotContain("flood-", text, StringComparison.Ordinal);
            // The newest file ends with the last request: method, route pattern, status.
            var newest = files.OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).Last();
            Assert.Matches(@"POST /api/updateSession 400 [0-9.]+ ms\s*$", File.ReadAllText(newest));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
