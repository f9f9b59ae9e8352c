/*
 * Plays three autoplay levels in a headless game process that reports to a separate tracker
 * process storing in PostgreSQL. The cluster, the tracker and the game start in that order, since
 * each needs the address or connection string of the one before. The run logs gathered in one list
 * are then compared with the figures that the tracker returns over HTTP.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The real game process, headless, a built-in player playing three levels against a tracker process on a throwaway
/// PostgreSQL cluster; then the figures are read through the tracker's read API.
/// </summary>
public sealed class PostgresTrackerRunTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Three_autoplayed_levels_reach_a_tracker_process_on_postgres_once_with_the_foreground_seconds()
    {
        var bin = PostgresCluster.FindBinaries();
        if (bin is null)
        {
            const string why = "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb), so the tracker cannot run on it here.";
            // This assertion comes before the skip, which ends the test by throwing: with CI set,
            // a missing PostgreSQL fails the test, elsewhere it only skips.
            Assert.False(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), why + " CI does not skip this test.");
            Skip.If(true, why);
        }

        await using var postgres = await PostgresCluster.StartAsync(bin!);
        using var folder = new TempFolder("rb-sys-postgres");
        var data = folder.Sub("data");
        var seed = Random.Shared.Next(1, 100_000).ToString(CultureInfo.InvariantCulture);
        var context = "tracker process on PostgreSQL, seed " + seed;
        const int gameId = 4242;
        var secret = "sys-" + Guid.NewGuid().ToString("N");
        var secretFile = folder.Sub("secret.txt");
        File.WriteAllText(secretFile, secret + "\n");
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(secretFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        using var tracker = StandaloneTracker.OnPostgres(folder.Path, await postgres.CreateDatabaseAsync());
        // The tracker and the game must agree on id and secret: the same two values go into the
        // registry here and to the client through reportTo.
        tracker.AddGame(gameId, secret);
        tracker.Start();
        string[] reportTo = ["--tracker-url", tracker.ClientUrl, "--game-id", gameId.ToString(CultureInfo.InvariantCulture), "--secret-key-file", secretFile];

        var runs = new List<GameRunLog> { GameRunner.RunToEnd(data, GameRunner.AutoplayLimit, ["--headless", "--autoplay", "3", "--seed", seed, .. reportTo]) };
        Assert.True(runs[0].EmbeddedTrackerLine is null && !Directory.Exists(Path.Combine(data, "tracker")),
            $"{context}: the game started a tracker of its own although it was given one");
        GameRunner.DeliverWhatIsStored(runs, data, context, reportTo);

        // The figures come over HTTP, so the tracker must still be running here.
        var figures = await tracker.ReadFiguresAsync(gameId);
        DeliveryChecks.AssertThreeLevelsPlayed(runs[0], context);
        DeliveryChecks.AssertDeliveredOnce(figures, runs, context);
        DeliveryChecks.AssertForegroundSeconds(figures, runs, context);
        output.WriteLine(context + ": " + DeliveryChecks.Summary(figures, runs));
    }
}
