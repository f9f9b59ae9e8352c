using System.Globalization;
using Xunit.Abstractions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The real game process, headless, a built-in player playing three levels against the tracker it starts in its own
/// process; then the tracker's SQLite file is read.
/// </summary>
public sealed class EmbeddedTrackerRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Three_autoplayed_levels_reach_the_embedded_tracker_once_with_the_foreground_seconds()
    {
        using var folder = new TempFolder("rb-sys-embedded");
        var data = folder.Sub("data");
        var seed = Random.Shared.Next(1, 100_000).ToString(CultureInfo.InvariantCulture);
        var context = "embedded tracker, seed " + seed;

        var runs = new List<GameRunLog> { GameRunner.RunToEnd(data, GameRunner.AutoplayLimit, "--headless", "--autoplay", "3", "--seed", seed) };
        Assert.True(runs[0].EmbeddedTrackerLine is { } line && line.Contains("client URL http://127.0.0.1:", StringComparison.Ordinal),
            $"{context}: no embedded tracker line in\n{string.Join('\n', runs[0].Lines.Take(5))}");
        GameRunner.DeliverWhatIsStored(runs, data, context);

        var figures = TrackerFigures.FromSqlite(Path.Combine(data, "tracker", "tracker.db"), GameRunner.SettingsGameId(data));
        DeliveryChecks.AssertThreeLevelsPlayed(runs[0], context);
        DeliveryChecks.AssertDeliveredOnce(figures, runs, context);
        DeliveryChecks.AssertForegroundSeconds(figures, runs, context);
        output.WriteLine(context + ": " + DeliveryChecks.Summary(figures, runs));
    }
}
