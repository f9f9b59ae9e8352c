/*
 * Drives levels through GameHarness to check how the stored level number picks a scene, how the
 * next or restarted level is loaded, how a level ends and how the turn passes. Each test builds
 * its own harness, in some cases with a callback that seeds the store, then calls the manager and
 * advances frames or seconds until the effect shows. GameManager.instance is replaced when a level
 * loads, so a new level is recognised by a live manager that is a different object from the
 * earlier one. The manager's queue holds 0 on the player's turn, 1 on the opponent's and 2 during
 * a hand-over.
 */
using Roadblock.Game.Board;

namespace Roadblock.Game.Tests.Board;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// GameManager.instance is static and shared between tests.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LevelFlowTests
{
    /// <summary>
    /// The four scenes repeat, so the expected scene is (level - 1) mod 4 + 1: level 8 gives 7 mod
    /// 4 = 3, hence scene 4, and level 11 gives scene 3. Null leaves the key unset, which must act
    /// as level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(8, 4)]
    [InlineData(11, 3)]
    public void The_stored_level_number_opens_its_scene(int? stored, int scene)
    {
        using var game = new GameHarness(store =>
        {
            if (stored is { } level)
            {
                store.SetInt(GameKeys.LastLevel, level);
            }
        }).Start();

        Assert.Equal(scene, game.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(stored ?? 1, game.Manager.lastLevel);
    }

    [Fact]
    public void Next_level_runs_the_scene_cycle_through_the_loader_and_stores_the_number()
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 1)).Start();
        var scenes = new List<int>();
        var sawLoader = 0;
        // Added after Start, so a loader pass at start-up is not counted and the total must equal
        // the five steps below.
        game.Engine.Scenes.SceneLoaded += s => sawLoader += s.BuildIndex == GameScenes.LoaderIndex ? 1 : 0;
        for (var i = 0; i < 5; i++)
        {
            // Taken before the step, because the wait below ends only when a live manager other
            // than this one is set.
            var before = GameManager.instance;
            game.Manager.NextLevel();
            game.RunUntil(() => GameManager.instance is { IsAlive: true } manager && !ReferenceEquals(manager, before), what: "the next level");
            game.Frames(2);
            scenes.Add(game.Engine.Scenes.ActiveScene!.BuildIndex);
        }

        // Five steps from level 1 reach levels 2 to 6. Levels 5 and 6 wrap round to scenes 1 and
        // 2, while the stored number keeps growing to 6.
        Assert.Equal([2, 3, 4, 1, 2], scenes);
        Assert.Equal(5, sawLoader);
        Assert.Equal(6, game.Engine.Store.GetInt(GameKeys.LastLevel));
    }

    [Fact]
    public void Restart_reloads_the_same_scene_and_keeps_the_stored_number()
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 3)).Start();
        var first = game.Manager;
        game.Manager.Restart();
        game.RunUntil(() => GameManager.instance is { IsAlive: true } manager && !ReferenceEquals(manager, first), what: "the restarted level");
        Assert.Equal(3, game.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(3, game.Engine.Store.GetInt(GameKeys.LastLevel));
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void An_update_notice_before_the_loaders_first_frame_keeps_the_level_from_loading_and_shows_the_panel()
    {
        using var game = new GameHarness();
        // The handler has to be in place before LoadScene, so that the notice reaches the loader
        // ahead of the first frame run below; Start is left out for the same reason.
        game.Engine.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == GameScenes.LoaderIndex)
            {
                game.Engine.FindObjectOfType<SceneLoader>()!.OnUpdateRequired();
            }
        };
        game.Engine.Scenes.LoadScene(GameScenes.LoaderName);
        game.Frames(120);

        Assert.Equal(GameScenes.LoaderIndex, game.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.True(game.Engine.FindObjectOfType<SceneLoader>()!.updateReqPanel!.ActiveSelf);
        Assert.Null(GameManager.instance);
    }

    [Fact]
    public void A_level_ends_once_so_a_later_win_or_loss_changes_nothing()
    {
        using var game = new GameHarness().Start();
        game.Manager.Win();
        game.Manager.Fail();
        game.Manager.Win();
        Assert.True(game.Manager.winPanel!.ActiveSelf);
        Assert.False(game.Manager.failPanel!.ActiveSelf);
        Assert.Equal(1, game.Engine.Store.GetInt(GameKeys.FirstLevelCompleted));

        // The level's progress step was stopped once, as a win.
        game.Frames(5);
        var stored = game.Engine.Store.GetString("gmPlayerProgress");
        Assert.Contains("\"L001\"", stored);
        Assert.DoesNotContain(game.Lines, l => l.Text.Contains("does NOT exist"));
    }

    [Fact]
    public void After_a_win_the_hand_over_does_nothing_and_the_opponent_stops_choosing()
    {
        using var game = new GameHarness().Start();

        // The hand-over already asked for goes on after the win and gives the opponent its turn.
        game.Manager.QueueSwap();
        game.Manager.Win();
        game.Manager.QueueSwap();
        game.RunUntil(() => game.Manager.queue == 1, what: "the hand-over asked for before the win");
        // Long enough for a second hand-over or an opponent's choice to show. The queue still at 1
        // and the wall count still at 8 prove that neither took place.
        game.Seconds(3);
        Assert.Equal(1, game.Manager.queue);
        Assert.False(game.Enemy.move);
        Assert.Equal(8, game.Enemy.wallCount);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    public void The_hand_over_flips_only_the_players_and_the_opponents_turns(int saved, int after)
    {
        using var game = new GameHarness().Start();
        game.Enemy.Enabled = false; // nobody acts on the turn that follows
        if (saved == 1)
        {
            game.Manager.QueueSwap();
            game.RunUntil(() => game.Manager.queue == 1, what: "the opponent's turn");
        }
        else if (saved == 2)
        {
            // A second hand-over asked for while one runs saves the hand-over itself; both end together.
            game.Manager.QueueSwap();
        }

        Assert.Equal(saved, game.Manager.queue);
        game.Manager.QueueSwap();
        Assert.Equal(2, game.Manager.queue);
        // Samples the queue 0.2 seconds before the hand-over is due to end and again 0.2 seconds
        // after, so a hand-over that is too short or too long fails.
        game.Seconds(GameManager.HandOverSeconds - 0.2);
        Assert.Equal(2, game.Manager.queue);
        game.Seconds(0.4);
        Assert.Equal(after, game.Manager.queue);
    }
}
