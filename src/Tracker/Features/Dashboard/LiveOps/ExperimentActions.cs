using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>Starting, pausing and stopping an A/B test: each makes the next configuration from the published one, or
/// answers why it cannot.</summary>
internal static class ExperimentActions
{
    /// <summary>The configuration after the action on the test, or the reason it is refused.</summary>
    public static (GameConfig? Config, string? Error) Apply(GameConfig published, string action, int testId, int? winner)
    {
        var config = published.Copy();
        var test = config.Experiments.Find(e => e.Id == testId);
        if (test is null)
        {
            return (null, "There is no test " + testId + ".");
        }

        switch (action)
        {
            case "start":
                if (test.State is not (ExperimentState.Draft or ExperimentState.Paused))
                {
                    return (null, "Only a test that has not run yet or is paused can start.");
                }

                if (config.Running is { } other)
                {
                    return (null, "Test " + other.Id + " is running; pause or stop it first.");
                }

                test.State = ExperimentState.Running;
                return (config, null);
            case "pause":
                if (test.State != ExperimentState.Running)
                {
                    return (null, "Only a running test can pause.");
                }

                test.State = ExperimentState.Paused;
                return (config, null);
            case "stop":
                if (test.State is not (ExperimentState.Running or ExperimentState.Paused))
                {
                    return (null, "Only a running or paused test can stop.");
                }

                if (test.Groups.Find(g => g.Group == winner) is not { } chosen)
                {
                    return (null, "Choose the group whose settings the game keeps.");
                }

                // The chosen group's overrides become the game's settings, so everyone gets them at the next start.
                config.RemoteSettings = ServedConfig.Merged(config.RemoteSettings, chosen.Settings);
                test.State = ExperimentState.Stopped;
                test.Winner = chosen.Group;
                return (config, null);
            default:
                return (null, "Unknown action.");
        }
    }
}
