/*
 * Kills a client process at random moments, several times over one store file, and checks the
 * tracker's totals against the journal the processes printed. Each killed run adds its output
 * lines to one list, and a last process in drain mode then sends what the store still holds. The
 * journal gives bounds rather than exact numbers: "STEP" lines are the least that must have
 * arrived and "STOP" lines the most that may have. Messages carry the seed so that the random
 * choices can be repeated.
 */
using System.Globalization;

namespace Roadblock.EndToEnd;

[Collection(TrackerCollection.Name)]
public sealed class KilledClientTests(TrackerFixture tracker)
{
    private const int Runs = 5;

    [Fact]
    public async Task A_client_killed_at_random_points_delivers_every_finished_step_exactly_once_and_loses_no_stored_second()
    {
        var (gameId, secret) = await tracker.NewGameAsync();
        // One path for all runs and the drain, so every process picks up what the killed one
        // before it left behind.
        var store = tracker.NewStorePath();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var journal = new List<string>();
        var game = gameId.ToString(CultureInfo.InvariantCulture);

        for (var run = 0; run < Runs; run++)
        {
            using var chaos = ClientProcess.Start(secret, "chaos", tracker.Tracker.TrackerUrl, game, store, random.Next().ToString(CultureInfo.InvariantCulture));
            Assert.True(chaos.WaitForLine(l => l == "UP", TimeSpan.FromSeconds(60)), "run " + run + " did not come up: " + chaos.Tail);
            // The predicate never matches, so this is only a wait of 500 to 5,999 milliseconds
            // that sets the moment of the kill.
            chaos.WaitForLine(static _ => false, TimeSpan.FromMilliseconds(random.Next(500, 6000)));
            // A process that ended on its own was not killed at a random point, so the run would
            // prove nothing.
            Assert.False(chaos.HasExited, "run " + run + " ended by itself: " + chaos.Tail);
            chaos.Kill();
            journal.AddRange(chaos.Lines);
        }

        using (var drain = ClientProcess.Start(secret, "drain", tracker.Tracker.TrackerUrl, game, store))
        {
            Assert.True(drain.WaitForExit(TimeSpan.FromSeconds(120)), "drain did not finish: " + drain.Tail);
            Assert.True(drain.ExitCode == 0, "drain failed (" + drain.ExitCode + "), seed " + seed + ": " + drain.Tail);
        }

        // A single row also shows that the restarts kept the same player instead of registering a
        // new one.
        var player = Assert.Single(tracker.Query<long>("SELECT id FROM players WHERE game_id = @game", new { game = gameId }));
        var finished = Count(journal, "STEP ");
        var stopping = Count(journal, "STOP ");
        var storedSeconds = journal.Where(l => l.StartsWith("SECONDS ", StringComparison.Ordinal))
            .Sum(l => long.Parse(l["SECONDS ".Length..], CultureInfo.InvariantCulture));
        // Without any finished step the bounds below would hold trivially.
        Assert.NotEmpty(finished);

        var steps = tracker.Query<StoredStep>(
            "SELECT step_name AS StepName, status AS Status, step_count AS StepCount, step_duration AS StepDuration FROM progress WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player }).ToDictionary(s => (s.StepName, s.Status), s => s.StepCount);
        // The first level start of the installation ends "GameStart", once.
        Assert.Equal(1, steps.GetValueOrDefault(("GameStart", 1L)));
        // Keys known only to the tracker are included too: a step the journal never stopped has an
        // upper bound of zero and fails.
        foreach (var key in stopping.Keys.Union(steps.Keys.Where(k => k.StepName != "GameStart")))
        {
            // Exactly once: every finished step arrived, none twice. A kill between "STOP" and "STEP" leaves it open
            // whether that one step reached the store, so it may be counted or not, never more than once.
            var (name, status) = key;
            // With 3 "STEP" and 4 "STOP" lines for a key, the tracker may hold 3 or 4; 2 means a
            // loss and 5 a duplicate.
            var done = finished.GetValueOrDefault(key);
            var arrived = steps.GetValueOrDefault(key);
            Assert.True(arrived >= done && arrived <= stopping.GetValueOrDefault(key),
                $"{name} status {status}: finished {done}, stopped {stopping.GetValueOrDefault(key)}, tracker has {arrived} (seed {seed})");
        }

        // At most one step per killed run is left open, so the bound above is tight.
        Assert.InRange(stopping.Values.Sum() - finished.Values.Sum(), 0, Runs);

        var arrivedSeconds = tracker.Query<long>("SELECT COALESCE(SUM(duration), 0) FROM session_entries WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player }).Single();
        // Only a lower bound, as a kill can fall after seconds were stored but before their
        // journal line was printed.
        Assert.True(arrivedSeconds >= storedSeconds, $"stored {storedSeconds} s, tracker has {arrivedSeconds} s (seed {seed})");
    }

    /// <summary>
    /// Groups lines such as "STEP L004 1" by name and status and counts them. Lines that do not
    /// split into exactly three parts, such as one cut short by a kill, are left out.
    /// </summary>
    private static Dictionary<(string, long), long> Count(List<string> journal, string prefix) =>
        journal.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Split(' ')).Where(p => p.Length == 3)
            .GroupBy(p => (p[1], long.Parse(p[2], CultureInfo.InvariantCulture))).ToDictionary(g => g.Key, g => (long)g.Count());
}
