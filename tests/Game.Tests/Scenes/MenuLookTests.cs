/*
 * Checks the captions, icons and spacing of the menu controls in a started game. Saved progress is
 * put into the store before the start, because the title card takes its first caption from it. The
 * volume check calls the menu's own method, and the layout check reads the draw commands that the
 * interface collects, so it compares what would be drawn.
 */
using Roadblock.Engine.UI;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;

namespace Roadblock.Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class MenuLookTests
{
    [Theory]
    [InlineData(1, "Play")]
    [InlineData(3, "Continue from level 3")]
    public void The_title_card_offers_to_play_or_to_continue_from_the_level_reached(int level, string caption)
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, level)).Start();

        var card = game.Engine.AllObjects.Single(o => o.Name == "Title card");
        // Only direct children of the card count, and objects without a button drop out at OfType
        // because their lookup gives null.
        var buttons = game.Engine.AllObjects.Where(o => o.Transform.Parent?.SceneObject == card).Select(o => o.GetBehaviour<Button>()).OfType<Button>().ToList();
        Assert.Equal([caption, "Settings", "Quit"], buttons.Select(b => b.Text));
        Assert.Equal([UiIcon.Play, UiIcon.Settings, UiIcon.Close], buttons.Select(b => b.Icon));
    }

    [Fact]
    public void The_music_volume_steps_by_quarters_round_to_none_and_reaches_the_audio_output()
    {
        using var game = new GameHarness().Start();
        var menu = game.Engine.FindObjectOfType<PauseMenu>()!;
        var seen = new List<float>();
        // Steps of 0.25 from 0.5 reach 1 after two presses, the third wraps to 0, and the fifth is
        // back at 0.5.
        for (var i = 0; i < 5; i++)
        {
            menu.NextMusicVolume();
            seen.Add(game.Engine.Audio.MusicVolume);
        }

        Assert.Equal([0.75f, 1f, 0f, 0.25f, 0.5f], seen);
        Assert.Equal("Music 50%", menu.MusicButton!.Text);
    }

    [Fact]
    public void The_volume_caption_keeps_clear_of_the_lower_and_raise_buttons_at_its_ends()
    {
        using var game = new GameHarness().Start();
        var menu = game.Engine.FindObjectOfType<PauseMenu>()!;
        menu.Open();
        menu.ShowSettings();
        var commands = new List<UiDrawCommand>();
        game.Engine.Ui.CollectDrawCommands(commands);

        var caption = commands.Single(c => c.Kind == UiDrawKind.Text && c.Text!.StartsWith("Volume", StringComparison.Ordinal));
        var ends = commands.Where(c => c.Kind == UiDrawKind.Text && c.Text is "-" or "+").Select(c => c.Rect).ToList();
        Assert.Equal(2, ends.Count);
        Assert.All(ends, end => Assert.True(end.Right <= caption.Rect.X || end.X >= caption.Rect.Right, $"caption {caption.Rect} overlaps {end}"));
    }
}
