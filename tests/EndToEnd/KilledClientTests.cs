using System.Globalization;

namespace Roadblock.EndToEnd;

[Collection(TrackerCollection.Name)]
public sealed class KilledClientTests(TrackerFixture tracker)
{
    private const int Runs = 5;

    [Fact]
    public async Task A_client_killed_at_random_points_loses_no_finished_step_and_no_stored_second()
    {
        var (gameId, secret) = await tracker.NewGameAsync();
        var store = tracker.NewStorePath();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var journal = new List<string>();
        var game = gameId.ToString(CultureInfo.InvariantCulture);

        for (var run = 0; run < Runs; run++)
        {
            using var chaos = ClientProcess.Start(secret, "chaos", tracker.Tracker.TrackerUrl, game, store, random.Next().ToString(CultureInfo.InvariantCulture));
            Assert.True(chaos.WaitForLine(l => l == "UP", TimeSpan.FromSeconds(60)), "run " + run + " did not come up: " + chaos.Errors);
            chaos.WaitForLine(static _ => false, TimeSpan.FromMilliseconds(random.Next(500, 6000)));
            Assert.False(chaos.HasExited, "run " + run + " ended by itself: " + chaos.Errors);
            chaos.Kill();
            journal.AddRange(chaos.Lines);
        }

        using (var drain = ClientProcess.Start(secret, "drain", tracker.Tracker.TrackerUrl, game, store))
        {
            Assert.True(drain.WaitForExit(TimeSpan.FromSeconds(120)), "drain did not finish: " + drain.Errors);
            Assert.True(drain.ExitCode == 0, "drain failed (" + drain.ExitCode + "), seed " + seed + ": " + drain.Errors);
        }

        var player = Assert.Single(tracker.Query<long>("SELECT id FROM players WHERE game_id = @game", new { game = gameId }));
        var finished = journal.Where(l => l.StartsWith("STEP ", StringComparison.Ordinal)).Select(l => l.Split(' ')).Where(p => p.Length == 3)
            .GroupBy(p => (p[1], long.Parse(p[2], CultureInfo.InvariantCulture))).ToDictionary(g => g.Key, g => (long)g.Count());
        var storedSeconds = journal.Where(l => l.StartsWith("SECONDS ", StringComparison.Ordinal))
            .Sum(l => long.Parse(l["SECONDS ".Length..], CultureInfo.InvariantCulture));
        Assert.NotEmpty(finished);

        var steps = tracker.Query<StoredStep>(
            "SELECT step_name AS StepName, status AS Status, step_count AS StepCount, step_duration AS StepDuration FROM progress WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player }).ToDictionary(s => (s.StepName, s.Status), s => s.StepCount);
        foreach (var ((name, status), count) in finished)
        {
            // A batch whose answer was cut off by a kill is sent again, so the tracker may hold more, never less.
            Assert.True(steps.TryGetValue((name, status), out var arrived) && arrived >= count,
                $"{name} status {status}: finished {count}, tracker has {arrived} (seed {seed})");
        }

        var arrivedSeconds = tracker.Query<long>("SELECT COALESCE(SUM(duration), 0) FROM session_entries WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player }).Single();
        Assert.True(arrivedSeconds >= storedSeconds, $"stored {storedSeconds} s, tracker has {arrivedSeconds} s (seed {seed})");
    }
}
