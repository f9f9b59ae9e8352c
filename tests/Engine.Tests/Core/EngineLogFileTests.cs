/*
 * Checks the log's file output: line format, rotation by size, and what happens when the file
 * cannot be written. Each test logs into its own temporary directory. The format tests close the
 * log before reading its files back, and a fake clock makes the time stamps predictable.
 */
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine.Logging;

namespace Roadblock.Engine.Tests.Core;

public sealed class EngineLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests never see each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_gets_each_line_as_written_and_rotates_at_its_size_keeping_the_newest_files()
    {
        // The fake clock stands still unless it is advanced, so all lines carry one stamp and only
        // size can cause a rotation.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        var path = Path.Combine(_dir, "logs", "roadblock.log");
        using (var log = new EngineLog(clock) { WriteToConsole = false })
        {
            log.OpenFile(path, maxBytes: 1000, keptFiles: 3);
            for (var i = 0; i < 200; i++)
            {
                // Three digits keep the lines equally long. A line is 70 characters plus its line
                // end, so 200 of them come to over 14,000 bytes, far more than three files of
                // about 1000 can hold.
                log.Info("line " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + " of a log that outgrows its file");
            }
        }

        // The checks below take the last name in ordinal order as the newest file, so the names of
        // rotated files must sort by age.
        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(3, files.Count);
        // The extra 100 bytes leave room for the one line that crosses the limit.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 1000 + 100, f + " outgrew its limit"));
        var newest = File.ReadAllLines(files[^1]);
        Assert.Equal("2026-03-04 05:06:07.089 INFO  line 199 of a log that outgrows its file", newest[^1]);
        Assert.DoesNotContain(files.SelectMany(File.ReadAllLines), l => l.Contains("line 000 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_file_keeps_its_name_and_the_line_text()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        var path = Path.Combine(_dir, "roadblock.log");
        using (var log = new EngineLog(clock) { WriteToConsole = false })
        {
            log.OpenFile(path);
            // The braces show that the text is written as it is and not treated as a format
            // template.
            log.Warning("braces {0} and {Name} stay as they are");
            log.Error("an error");
        }

        Assert.Equal(
            ["2026-03-04 05:06:07.089 WARN  braces {0} and {Name} stay as they are", "2026-03-04 05:06:07.089 ERROR an error"],
            File.ReadAllLines(path));
    }

    [SkippableTheory]
    [MemberData(nameof(RefusingLogFolder.Kinds), MemberType = typeof(RefusingLogFolder))]
    public void A_file_that_refuses_writes_never_throws_and_listeners_still_get_every_line(string kind)
    {
        var folder = Path.Combine(_dir, "logs");
        // The refusal is in place before OpenFile, so opening the file has to cope with it as well
        // as writing.
        RefusingLogFolder.Make(folder, "roadblock.log", kind);

        var heard = new List<string>();
        using var log = new EngineLog { WriteToConsole = false };
        log.MessageLogged += (_, text) => heard.Add(text);
        log.OpenFile(Path.Combine(folder, "roadblock.log"));
        for (var i = 0; i < 100; i++)
        {
            log.Info("line " + i);
        }

        // Exactly 100: a failing file may neither swallow a message nor send listeners an extra
        // one.
        Assert.Equal(100, heard.Count);
    }
}
