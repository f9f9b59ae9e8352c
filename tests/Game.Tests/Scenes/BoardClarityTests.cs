/*
 * Checks that the board tells the player what is going on: whose arrows show, whether the start
 * hint hides a figure, how many walls remain and whether Restart looks usable. Each test starts a
 * fresh headless game and inspects scene objects instead of pixels. The shared collection keeps
 * these tests from running beside others that use the game's statics.
 */
using System.Numerics;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class BoardClarityTests
{
    [Fact]
    public void Only_the_side_about_to_move_shows_its_arrows()
    {
        using var game = new GameHarness().Start();
        Assert.True(ShownArrows(game, opponent: false) > 0);
        Assert.Equal(0, ShownArrows(game, opponent: true));

        // Choosing the front road is the player's act, after which the arrows must change sides.
        game.TapMarker(0);
        game.Frame();

        Assert.Equal(0, ShownArrows(game, opponent: false));
        Assert.True(ShownArrows(game, opponent: true) > 0);
    }

    [Fact]
    public void The_start_hint_covers_neither_figure_and_the_tray_counts_its_walls()
    {
        using var game = new GameHarness().Start();
        // Layout is run by hand so that the card's screen rectangle is up to date before it is
        // compared with projected positions.
        game.Engine.Ui.Layout();
        var hint = game.Engine.Find("Hint card")!.GetBehaviour<Panel>()!;
        Assert.True(hint.IsShown);
        foreach (var figure in new[] { game.Player.SceneObject, game.Enemy.SceneObject })
        {
            var at = ScreenTargets.Project(game.Engine, figure.Transform.Position)!.Value;
            Assert.False(hint.ScreenRect.Contains(at), $"the hint covers {figure.Name} at {at}");
        }

        var count = game.Engine.Find("Walls left")!.GetBehaviour<Label>()!;
        Assert.Equal($"{WallBuilder.PlayerPieces} walls left", count.Text);
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        game.DragPiece(piece, game.SpotBetween(game.Enemy.Transform.Position, game.Enemy.Transform.Position + new Vector3(0f, 0f, 2f)).Transform.Position);
        Assert.Equal($"{WallBuilder.PlayerPieces - 1} walls left", count.Text);
    }

    [Fact]
    public void The_restart_button_looks_enabled()
    {
        using var game = new GameHarness().Start();
        var restart = game.Engine.Find("Restart button")!.GetBehaviour<Button>()!;

        // Takes the larger of the red-green and green-blue gaps: (90, 90, 90) gives 0 and fails,
        // (200, 120, 60) gives 80 and passes.
        var grey = MathF.Max(MathF.Abs(restart.Color.R - restart.Color.G), MathF.Abs(restart.Color.G - restart.Color.B));
        Assert.True(restart.Interactable && grey > 60, $"the Restart button's colour {restart.Color} reads as disabled grey");
    }

    /// <summary>
    /// A marker whose disc is missing or disabled counts as hidden.
    /// </summary>
    private static int ShownArrows(GameHarness game, bool opponent) =>
        game.Engine.FindObjectsOfType<MarkerVisual>().Count(m => m.Opponent == opponent && m.Disc is { Enabled: true });
}
