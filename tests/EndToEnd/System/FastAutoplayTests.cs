/*
 * Plays one seed twice in separate game processes and compares their logs: the level result lines
 * in played order, then the seconds of the session entries sent.
 */
using System.Text.RegularExpressions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>The real game process with --fast: headless on the simulated clock, and the same game for the same seed.</summary>
public sealed partial class FastAutoplayTests
{
    [Fact]
    public void Two_fast_runs_with_one_seed_play_the_same_levels_turns_and_results_in_the_same_session_seconds()
    {
        using var folder = new TempFolder("rb-sys-fast");
        var runs = new List<List<string>>();
        var sessions = new List<List<long>>();
        foreach (var name in new[] { "first", "second" })
        {
            var run = GameRunner.RunToEnd(folder.Sub(name), TimeSpan.FromMinutes(2), "--fast", "--autoplay", "5", "--seed", "42");
            runs.Add(run.Lines.Select(l => LevelLine().Match(l)).Where(m => m.Success).Select(m => m.Value).ToList());
            // Sorted because SentEntries is a hash set, whose order means nothing; the entry keys
            // are left out of the comparison.
            sessions.Add(run.SentEntries.Select(e => e.Seconds).Order().ToList());
        }

        // Without this count, two runs that logged no level line would pass as equal.
        Assert.Equal(5, runs[0].Count);
        Assert.Equal(runs[0], runs[1]);
        Assert.NotEmpty(sessions[0]);
        Assert.Equal(sessions[0], sessions[1]);
    }

    [GeneratedRegex("Autoplay: level [0-9]+ (won|lost) in [0-9]+ turns\\.")]
    private static partial Regex LevelLine();
}
