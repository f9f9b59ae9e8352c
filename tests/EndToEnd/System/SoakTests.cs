/*
 * Checks delivery under failure: six autoplay runs are each killed while their tracker may be
 * stopped, killed or restarted, all on one data directory and one tracker database. Clean runs
 * follow until the client's store holds nothing pending, and only then is the tracker stopped and
 * its SQLite file compared with the logs of all runs. The list of runs feeds that comparison, so
 * each run has to be added to it, while the list of events only explains a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The game killed at random moments of autoplay and started again, while its tracker process is stopped, killed and
/// started; a clean run at the end lets the client deliver what it stored.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Runs = 6;

    [Fact]
    public void Every_finalized_step_and_stored_second_reaches_the_tracker_once_through_kills_and_tracker_restarts()
    {
        using var folder = new TempFolder("rb-sys-soak");
        var data = folder.Sub("data");
        var trackerFolder = folder.Sub("tracker");
        Directory.CreateDirectory(trackerFolder);
        // The seed drives the lifetimes, the outages and the seeds handed to the games, and it is
        // part of the failure messages. The same seed repeats these choices, though not the exact
        // timing of the processes.
        var seed = Random.Shared.Next(1, 1_000_000);
        var random = new Random(seed);
        var context = "soak, seed " + seed.ToString(CultureInfo.InvariantCulture);
        const int gameId = 4343;
        var secret = "soak-" + Guid.NewGuid().ToString("N");
        var secretFile = folder.Sub("secret.txt");
        File.WriteAllText(secretFile, secret);

        using var tracker = StandaloneTracker.OnSqlite(trackerFolder);
        tracker.AddGame(gameId, secret);
        tracker.Start();
        string[] reportTo = ["--tracker-url", tracker.ClientUrl, "--game-id", gameId.ToString(CultureInfo.InvariantCulture), "--secret-key-file", secretFile];
        var runs = new List<GameRunLog>();
        var events = new List<string>();

        for (var run = 0; run < Runs; run++)
        {
            // One run starts with the tracker down, so the client starts offline and stores what it finalizes.
            var downAtStart = run == 2;
            if (downAtStart)
            {
                tracker.Stop();
                events.Add("tracker stopped before run 2");
            }

            // Short lives cut levels off; long ones let a level or two finish.
            var life = TimeSpan.FromSeconds(run % 2 == 0 ? random.Next(3, 14) : random.Next(28, 46));
            using var game = GameRunner.Start(data, ["--headless", "--autoplay", "0", "--seed", random.Next().ToString(CultureInfo.InvariantCulture), .. reportTo]);
            Assert.True(game.WaitForLine(l => l.EndsWith("First frame finished!", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                $"{context}: run {run} did not come up:\n{game.Tail}");
            // The clock starts after the first frame, so a slow start-up does not use up the run's
            // lifetime.
            var clock = Stopwatch.StartNew();
            if (!downAtStart && random.NextDouble() < 0.6)
            {
                Pause(clock, life * random.NextDouble());
                var hard = random.NextDouble() < 0.3;
                if (hard)
                {
                    tracker.Kill();
                }
                else
                {
                    tracker.Stop();
                }

                events.Add($"tracker {(hard ? "killed" : "stopped")} at {clock.Elapsed.TotalSeconds:0.0} s of run {run}");
                // The outage lasts 1 to 6 seconds, as the upper bound of Next is exclusive, and it
                // may outlast the run's planned life. With a life of 5 s, a stop at 4 s and an
                // outage of 6 s, the tracker returns at about 10 s and the last pause of the run
                // ends at once.
                Pause(clock, clock.Elapsed + TimeSpan.FromSeconds(random.Next(1, 7)));
            }
            else if (downAtStart)
            {
                Pause(clock, life * random.NextDouble());
            }

            // Covers both the outage and the offline start, so the tracker is started again before
            // the game is killed and the next run begins.
            if (!tracker.IsRunning)
            {
                tracker.Start();
                events.Add($"tracker started at {clock.Elapsed.TotalSeconds:0.0} s of run {run}");
            }

            Pause(clock, life);
            // The game must still be alive here; a crash of its own would otherwise pass for the
            // intended kill.
            Assert.False(game.HasExited, $"{context}: run {run} ended by itself:\n{game.Tail}");
            game.Kill();
            events.Add($"run {run} killed at {clock.Elapsed.TotalSeconds:0.0} s");
            runs.Add(GameRunLog.Parse(game.Lines));
        }

        runs.Add(GameRunner.RunToEnd(data, TimeSpan.FromMinutes(1), ["--headless", "--frames", "600", .. reportTo]));
        while (GameRunner.PendingInStore(data) is { Count: > 0 } pending)
        {
            // Allows at most two extra clean runs: the count is 7 after the first one, passes at 7
            // and 8, and fails at 9 if something is still pending.
            Assert.True(runs.Count < Runs + 3, $"{context}: still stored on the client after the clean runs: {string.Join(", ", pending)}");
            runs.Add(GameRunner.RunToEnd(data, TimeSpan.FromMinutes(1), ["--headless", "--frames", "300", .. reportTo]));
        }

        tracker.Stop();
        var finishedLevels = runs.SelectMany(r => r.Finished).Count(s => s.Name.StartsWith('L'));
        // Guards against an empty success: with no finished level the delivery check would prove
        // little.
        Assert.True(finishedLevels > 0, $"{context}: no level was finished in the killed runs, so the soak showed nothing ({string.Join("; ", events)})");
        var figures = TrackerFigures.FromSqlite(tracker.SqlitePath, gameId);
        DeliveryChecks.AssertDeliveredOnce(figures, runs, $"{context} ({string.Join("; ", events)})");
        output.WriteLine(context + ": " + string.Join("; ", events) + "; " + DeliveryChecks.Summary(figures, runs));
    }

    /// <summary>
    /// Sleeps until the clock shows the given time, which is a point on the clock and not a
    /// duration; a point already passed returns at once.
    /// </summary>
    private static void Pause(Stopwatch clock, TimeSpan until)
    {
        var left = until - clock.Elapsed;
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }
}
