/*
 * Sends key presses through the engine's keyboard and checks that they have the effect of the
 * matching tap, drag or button. Press queues the key and runs two frames, so immediate effects can
 * be asserted straight after it, while a level reload has to be awaited with RunUntil. The
 * settings test calls the pause menu's methods directly instead of pressing keys.
 */
using Roadblock.Engine.Input;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;

namespace Roadblock.Game.Tests.Controls;

[Collection(GameCollection.Name)]
public sealed class KeyboardControlsTests
{
    /// <summary>
    /// The digits follow the roads from left to right, but the markers are numbered ahead 0, right
    /// 1, left 2, so Digit1 maps to marker 2.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 2)]
    [InlineData(Key.Digit1, 2)]
    [InlineData(Key.Up, 0)]
    [InlineData(Key.Digit2, 0)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Digit3, 1)]
    public void A_road_key_taps_that_marker_and_hands_the_turn_over(Key key, int posNum)
    {
        using var game = new GameHarness().Start();

        Press(game, key);

        Assert.True(game.Player.move);
        Assert.Same(game.Player.pos[posNum], game.Player.clickPlant);
        Assert.Equal(2, game.Manager.queue);
        Assert.False(game.Manager.taptostart!.ActiveSelf);
    }

    [Fact]
    public void Tab_picks_a_road_of_the_opponent_and_Enter_drops_a_wall_on_it()
    {
        using var game = new GameHarness().Start();
        var guide = game.Engine.FindObjectOfType<WallGuide>()!;

        Press(game, Key.Tab);
        // Kept so that the second Tab can be shown to move on to a different road.
        var first = guide.Selected;
        Press(game, Key.Tab);
        Assert.NotNull(first);
        Assert.NotSame(first, guide.Selected);
        Assert.True(guide.Selected!.Glow.Enabled);
        // Read before Enter, so the placed piece is compared with the spot that was selected at
        // the time of the key press.
        var target = guide.Selected.Object.Transform.Position;

        Press(game, Key.Enter);
        game.Frames(15);

        // Single fails if no piece or more than one was placed. Only X and Z are compared, since
        // the height of a placed piece may differ from its spot.
        var placed = Assert.Single(game.Engine.FindObjectsOfType<WallDrag>(), p => p.isPlace);
        Assert.Equal(target.X, placed.Transform.Position.X, 3);
        Assert.Equal(target.Z, placed.Transform.Position.Z, 3);
        Assert.NotEqual(0, game.Manager.queue);
    }

    [Fact]
    public void R_restarts_the_level()
    {
        using var game = new GameHarness().Start();
        var before = game.Manager;

        Press(game, Key.R);
        game.RunUntil(() => GameManager.instance is { IsAlive: true } manager && !ReferenceEquals(manager, before), what: "the restarted level");
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Escape_or_P_opens_the_pause_menu_which_pauses_like_focus_loss_and_closes_again(Key key)
    {
        using var game = new GameHarness().Start();
        var menu = game.Engine.FindObjectOfType<PauseMenu>()!;

        Press(game, key);
        Assert.True(menu.IsOpen);
        Assert.True(menu.PausePage!.ActiveSelf);
        Assert.True(game.Engine.Application.IsPaused);
        // A time scale of 0 halts scaled time, yet the menu must still take keys, as the second
        // press below has to close it.
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // Road keys do nothing while paused.
        Press(game, Key.Up);
        Assert.False(game.Player.move);

        Press(game, key);
        Assert.False(menu.IsOpen);
        Assert.False(game.Engine.Application.IsPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_settings_page_changes_volume_sound_and_quality_at_once()
    {
        using var game = new GameHarness().Start();
        var menu = game.Engine.FindObjectOfType<PauseMenu>()!;
        menu.Open();
        menu.ShowSettings();

        // Two steps down must leave the volume at 0.6 and two quality steps must give a render
        // scale of 0.75. The button texts are checked as well, so the labels cannot drift from the
        // values.
        menu.VolumeDown();
        menu.VolumeDown();
        menu.ToggleSound();
        menu.NextQuality();
        menu.NextQuality();
        game.Frame();

        Assert.Equal(0.6f, game.Engine.Audio.Volume, 3);
        Assert.True(game.Engine.Audio.Muted);
        Assert.Equal(0.75f, game.Engine.Screen.RenderScale, 3);
        Assert.Equal(("Volume 60%", "Sound: off", "Quality: 75%"), (menu.VolumeButton!.Text, menu.SoundButton!.Text, menu.QualityButton!.Text));
        Assert.True(menu.SettingsPage!.ActiveSelf);
    }

    [Fact]
    public void Ctrl_Q_quits_and_M_mutes()
    {
        using var game = new GameHarness().Start();

        Press(game, Key.M);
        Assert.True(game.Engine.Audio.Muted);
        // Q alone must be tried first: once a quit has been requested, the check that it does
        // nothing would prove nothing.
        Press(game, Key.Q);
        Assert.False(game.Engine.QuitRequested);
        Press(game, Key.Q, KeyModifiers.Control);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void Enter_on_a_result_panel_takes_its_button()
    {
        using var game = new GameHarness().Start();
        game.Manager.Win();
        // Taken before Enter, so the wait below can tell the next level's manager from this one.
        var before = game.Manager;

        Press(game, Key.Enter);
        game.RunUntil(() => GameManager.instance is { IsAlive: true } manager && !ReferenceEquals(manager, before), what: "the next level");
        Assert.Equal(2, game.Engine.Scenes.ActiveScene!.BuildIndex);
    }

    private static void Press(GameHarness game, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        game.Engine.Keyboard.Press(key, modifiers);

        // The key's frame reports a tap; the next frame delivers it.
        game.Frames(2);
    }
}
