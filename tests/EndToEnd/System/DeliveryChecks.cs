namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>Compares what the game's runs finalized and sent with what the tracker holds.</summary>
internal static class DeliveryChecks
{
    /// <summary>
    /// One player; every finalized step counted exactly once with its seconds; exactly the session entries the
    /// client sent, each once.
    /// </summary>
    public static void AssertDeliveredOnce(TrackerFigures tracker, IReadOnlyList<GameRunLog> runs, string context)
    {
        Assert.True(tracker.Players == 1, $"{context}: the tracker has {tracker.Players} players, not one");

        var expected = runs.SelectMany(r => r.Finished).GroupBy(s => s.Name, StringComparer.Ordinal).ToDictionary(
            g => g.Key,
            g => (Attempts: g.Count(), Completions: g.Count(s => s.Status == 1), Seconds: g.Sum(s => s.Seconds)),
            StringComparer.Ordinal);
        var finishedText = string.Join(", ", expected.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key} {e.Value.Completions}/{e.Value.Attempts} {e.Value.Seconds:0.0}s"));
        var trackerText = string.Join(", ", tracker.Steps.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key} {e.Value.Completions}/{e.Value.Attempts} {e.Value.Seconds}s"));
        var why = $"{context}: finalized [{finishedText}], tracker [{trackerText}]";
        Assert.True(expected.Keys.Order(StringComparer.Ordinal).SequenceEqual(tracker.Steps.Keys.Order(StringComparer.Ordinal)), why);
        foreach (var (name, step) in expected)
        {
            var stored = tracker.Steps[name];
            Assert.True(stored.Attempts == step.Attempts && stored.Completions == step.Completions, $"{name} counted other than once: {why}");
            // Each attempt is rounded to whole seconds; the log's timestamps are a few milliseconds off the stopwatch.
            Assert.True(double.IsNaN(step.Seconds) || Math.Abs(stored.Seconds - step.Seconds) <= step.Attempts + 0.5, $"{name} seconds: {why}");
        }

        var sent = runs.SelectMany(r => r.SentEntries).ToHashSet();
        var sentText = string.Join(", ", sent.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + ":" + e.Seconds));
        Assert.True(tracker.Entries == sent.Count && tracker.EntrySeconds == sent.Sum(e => e.Seconds),
            $"{context}: the client sent [{sentText}] ({sent.Sum(e => e.Seconds)} s), the tracker has {tracker.Entries} entries with {tracker.EntrySeconds} s");
        if (tracker.EntryRows is { } rows)
        {
            var rowsText = string.Join(", ", rows.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + ":" + e.Seconds));
            Assert.True(rows.Select(r => r.Key).Distinct(StringComparer.Ordinal).Count() == rows.Count, $"{context}: duplicate entry keys at the tracker [{rowsText}]");
            Assert.True(rows.ToHashSet().SetEquals(sent), $"{context}: the client sent [{sentText}], the tracker has [{rowsText}]");
        }
    }

    /// <summary>The first run's built-in player played three levels: "GameStart", then three level steps with their outcomes.</summary>
    public static void AssertThreeLevelsPlayed(GameRunLog run, string context)
    {
        Assert.True(run.Autoplay is (3, _), $"{context}: the built-in player reported {run.Autoplay?.ToString() ?? "nothing"}");
        var won = run.Autoplay!.Value.Won;
        Assert.True(run.Finished.Count == 4, $"{context}: finalized {string.Join(", ", run.Finished)}");
        Assert.Equal(new FinishedStep("GameStart", 1, run.Finished[0].Seconds), run.Finished[0]);

        // A level is named after the levels won before it: a lost level is played again under the same name.
        var level = 1;
        foreach (var step in run.Finished.Skip(1))
        {
            Assert.True(step.Name == "L" + level.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) && step.Status is 0 or 1,
                $"{context}: expected an attempt of level {level}, finalized {string.Join(", ", run.Finished)}");
            level += step.Status;
        }

        Assert.True(run.Finished.Skip(1).Count(s => s.Status == 1) == won, $"{context}: {won} won, finalized {string.Join(", ", run.Finished)}");
    }

    /// <summary>The tracker's session seconds match the time the runs spent in the foreground.</summary>
    public static void AssertForegroundSeconds(TrackerFigures tracker, IReadOnlyList<GameRunLog> runs, string context)
    {
        foreach (var run in runs)
        {
            Assert.True(run.FirstFrame is not null && run.Initialized is not null && run.FocusLost is not null,
                $"{context}: a run without its first frame, accepted initialization or focus loss line");
        }

        var foreground = runs.Sum(r => r.ForegroundSeconds);
        // Each entry is rounded to whole seconds, and the log's timestamps are a few milliseconds off the clock.
        var tolerance = 0.5 * tracker.Entries + 0.25 * runs.Count;
        Assert.True(Math.Abs(tracker.EntrySeconds - foreground) <= tolerance,
            $"{context}: the tracker has {tracker.EntrySeconds} session seconds, the runs were {foreground:0.00} s in the foreground ({string.Join(" + ", runs.Select(r => r.ForegroundSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))})");
    }

    /// <summary>The figures in one line, for the test's output.</summary>
    public static string Summary(TrackerFigures tracker, IReadOnlyList<GameRunLog> runs) =>
        FormattableString.Invariant($"{runs.Count} runs, foreground {runs.Sum(r => r.ForegroundSeconds):0.00} s, {runs.Sum(r => r.Finished.Count)} steps finalized; ")
        + FormattableString.Invariant($"tracker: {tracker.Players} player(s), {tracker.Entries} entries with {tracker.EntrySeconds} s, steps ")
        + string.Join(", ", tracker.Steps.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => FormattableString.Invariant($"{e.Key} {e.Value.Completions}/{e.Value.Attempts} {e.Value.Seconds}s")));
}
