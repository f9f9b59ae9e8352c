/*
 * Runs ConfigDiff on pairs of configurations built in memory, with no server or storage. The whole
 * list of changes is compared, so a missing entry, an extra one or another order fails the test.
 */
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>The diff a version records: value by value, tests by id and groups by number, no change for a reorder.</summary>
public sealed class ConfigDiffTests
{
    [Fact]
    public void Changed_added_and_removed_values_are_listed_by_path_and_unchanged_ones_are_not()
    {
        var before = new GameConfig { RemoteSettings = new JsonObject { ["lives"] = 3, ["mode"] = "calm", ["old"] = true } };
        // The members also swap places, which must not count as a change, and the added object
        // must be listed by its inner value, as new.a.
        var after = new GameConfig { RemoteSettings = new JsonObject { ["mode"] = "calm", ["lives"] = 5, ["new"] = new JsonObject { ["a"] = 1 } } };

        var changes = ConfigDiff.Between(before, after);

        Assert.Equal(
            [
                new ConfigChange("remoteSettings.lives", "3", "5"),
                new ConfigChange("remoteSettings.new.a", null, "1"),
                new ConfigChange("remoteSettings.old", "true", null),
            ], changes);
    }

    [Fact]
    public void A_test_is_compared_by_its_id_and_its_groups_by_their_numbers()
    {
        Experiment Test(ExperimentState state, params AbTestGroup[] groups) =>
            new() { Id = 4, Name = "t", State = state, Groups = [.. groups] };
        var before = new GameConfig
        {
            Experiments = [Test(ExperimentState.Running, new AbTestGroup { Group = 1, Weight = 1 },
                new AbTestGroup { Group = 2, Weight = 1, Settings = new JsonObject { ["lives"] = 5 } })],
        };
        // The groups are listed in reverse: matched by position, group 1 would show up as changed
        // too, while by number only group 2's weight differs.
        var after = new GameConfig
        {
            Experiments = [Test(ExperimentState.Paused, new AbTestGroup { Group = 2, Weight = 3, Settings = new JsonObject { ["lives"] = 5 } },
                new AbTestGroup { Group = 1, Weight = 1 })],
        };

        var changes = ConfigDiff.Between(before, after);

        // Values are kept as JSON text, which is why the states carry quotes and the weights do
        // not.
        Assert.Equal(
            [
                new ConfigChange("experiments.4.groups.2.weight", "1", "3"),
                new ConfigChange("experiments.4.state", "\"Running\"", "\"Paused\""),
            ], changes);
        Assert.Empty(ConfigDiff.Between(after, after.Copy()));
        Assert.Equal(changes, ConfigDiff.Parse(ConfigDiff.ToJson(changes)));
    }
}
