/*
 * Runs the standalone tracker as a child process and judges it from outside, by its HTTP answers,
 * printed lines, exit code and files. One test calls the routes, posts marked secrets, stops the
 * tracker and only then reads its output and request log. The other starts the tracker twice on
 * one data directory: the first run creates the database, ReadOnlyFile takes write access away,
 * and the second run must exit with an error. ReadOnlyFile restores access on disposal.
 */
using System.Globalization;
using System.Net;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>The tracker as an operator runs it: its warnings at start, its health routes, its request log, and a database it cannot write.</summary>
public sealed class TrackerOperationsTests
{
    /// <summary>
    /// Bounds both outcomes of a start: the wait for the listening line, and the wait for a failing
    /// start to exit.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Health_routes_answer_and_the_request_log_names_route_and_status_but_never_a_value()
    {
        using var folder = new TempFolder("rb-ops-health");
        // The port is chosen before the start because the client needs the address; the other test
        // sends no requests and lets port 0 pick one.
        var address = "http://127.0.0.1:" + StandaloneTracker.FreePort().ToString(CultureInfo.InvariantCulture);
        // The working folder is the parent of the data directory, so a file written by relative
        // path would land outside "data" and be noticed below.
        using var tracker = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--data-dir", folder.Sub("data"), "--urls", address, "--request-log"],
            new ChildProcessOptions { WorkingDirectory = folder.Path });
        // No request may be sent before this line appears, since until then nothing need be
        // listening on the port.
        Assert.True(tracker.WaitForLine(l => l.StartsWith("Tracker listening on", StringComparison.Ordinal), StartLimit), "the tracker did not come up:\n" + tracker.Tail);

        using var http = new HttpClient { BaseAddress = new Uri(address) };
        // GetAsync buffers the whole body by default, so the content can still be read after the
        // tracker has stopped.
        var live = await http.GetAsync(new Uri("/healthz", UriKind.Relative));
        var ready = await http.GetAsync(new Uri("/readyz", UriKind.Relative));
        // Both secrets, this one in the body and the one in the query string below, share the
        // prefix "secret-in-the", so a single search finds either.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["clientApiVersion"] = "1", ["secretKey"] = "secret-in-the-body-0123456789", ["gameId"] = "7" });
        var refused = await http.PostAsync(new Uri("/api/initialize?token=secret-in-the-query", UriKind.Relative), form);
        Assert.True(tracker.Terminate(TimeSpan.FromSeconds(30)), "the tracker did not stop on SIGTERM:\n" + tracker.Tail);

        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.Equal("""{"status":"ok"}""", await live.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("""{"status":"ready"}""", await ready.Content.ReadAsStringAsync());
        var output = tracker.Output;
        // The request log has a file of its own in the data directory.
        var requests = File.ReadAllText(Path.Combine(folder.Sub("data"), "requests.log"));
        Assert.Contains("GET /healthz 200 ", requests, StringComparison.Ordinal);
        Assert.Contains("GET /readyz 200 ", requests, StringComparison.Ordinal);
        // The status comes from the response itself, so the test ties the log to what the client
        // saw without fixing the code. The path is followed directly by the status, which also
        // shows that the query string was left out.
        Assert.Contains($"POST /api/initialize {(int)refused.StatusCode} ", requests, StringComparison.Ordinal);
        // Console output and log file are searched together, because a value leaked to either
        // would break the rule.
        Assert.DoesNotContain("secret-in-the", output + requests, StringComparison.Ordinal);
        Assert.Contains("No admin token is set", output, StringComparison.Ordinal);
        Assert.Contains("games.json does not exist yet", output, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.Sub("games.json")) || File.Exists(folder.Sub("tracker.db")), "the tracker wrote into its working folder");
        Assert.True(File.Exists(Path.Combine(folder.Sub("data"), "tracker.db")), "the tracker's database is not in its data directory");
    }

    [SkippableFact]
    public void A_database_that_cannot_be_written_stops_the_start_with_one_line()
    {
        using var folder = new TempFolder("rb-ops-readonly");
        var data = folder.Sub("data");
        // This run exists to create tracker.db. Its block ends before the file is made read-only,
        // so no earlier process still holds the database.
        using (var first = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--data-dir", data, "--urls", "http://127.0.0.1:0"]))
        {
            Assert.True(first.WaitForLine(l => l.StartsWith("Tracker listening on", StringComparison.Ordinal), StartLimit), "the tracker did not come up:\n" + first.Tail);
            Assert.True(first.Terminate(TimeSpan.FromSeconds(30)), "the tracker did not stop:\n" + first.Tail);
        }

        var database = Path.Combine(data, "tracker.db");
        // Using declarations are disposed in reverse order: the second tracker first, then this
        // guard, then the folder. The guard must come before the folder, because an immutable file
        // cannot be deleted.
        using var readOnly = ReadOnlyFile.Make(database);
        using var second = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--data-dir", data, "--urls", "http://127.0.0.1:0"]);
        Assert.True(second.WaitForExit(StartLimit), "the tracker started on a read-only database:\n" + second.Tail);

        Assert.Equal(1, second.ExitCode);
        // The message must name the database by its full path, and it is looked for on standard
        // error only.
        Assert.Contains(second.ErrorLines, l => l.StartsWith("tracker: cannot start: the SQLite database " + database + " cannot be written", StringComparison.Ordinal));
        // Stack trace lines start with "at " once their indent is trimmed, so none may appear on
        // either stream.
        Assert.DoesNotContain(second.Lines.Concat(second.ErrorLines), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>A file made read-only for this test: by its mode, or for root (whom modes do not stop) by the immutable attribute.</summary>
    private sealed class ReadOnlyFile : IDisposable
    {
        private readonly string _path;
        /// <summary>
        /// Remembers which of the two ways Make used, so that Dispose undoes the same one.
        /// </summary>
        private readonly bool _immutable;

        private ReadOnlyFile(string path, bool immutable)
        {
            _path = path;
            _immutable = immutable;
        }

        /// <summary>
        /// Locks an existing file and returns the guard that unlocks it. It may instead end the
        /// test as skipped, before anything has been changed.
        /// </summary>
        public static ReadOnlyFile Make(string path)
        {
            Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix test");
            // An ordinary user is stopped by the file mode alone; root falls through to the
            // immutable attribute.
            if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
                return new ReadOnlyFile(path, immutable: false);
            }

            var chattr = new[] { "/usr/bin/chattr", "/bin/chattr" }.FirstOrDefault(File.Exists);
            // Without chattr the test is skipped on a developer's machine, but when CI is set it
            // goes on with the bare command name, so a missing tool is not passed over silently
            // there.
            Skip.If(chattr is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "chattr is not installed, and root writes any file");
            // Blocks on the async call because the caller is synchronous and the attribute must be
            // in place before the second tracker starts.
            ChildProcess.RunAsync(chattr ?? "chattr", "+i", path).GetAwaiter().GetResult();
            return new ReadOnlyFile(path, immutable: true);
        }

        public void Dispose()
        {
            if (_immutable)
            {
                ChildProcess.RunAsync(new[] { "/usr/bin/chattr", "/bin/chattr" }.First(File.Exists), "-i", _path).GetAwaiter().GetResult();
            }
            else if (!OperatingSystem.IsWindows())
            {
                // Gives the owner read and write back, not the mode the file had before.
                File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }
}
