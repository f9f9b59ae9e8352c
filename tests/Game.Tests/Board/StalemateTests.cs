/*
 * Builds positions with hardly any choice left, using PutOnCell for figures and WallEdge for a
 * wall between two neighbouring cells, and then lets the turn logic run. Cells are written as
 * (row, column), with the row growing ahead. The tests cover an opponent with one open road, a
 * player who can neither move nor plant, and two figures that shuttle for ever.
 */
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Board;

/// <summary>Positions in which play could go on for ever: each ends, or is played on, by the rules.</summary>
[Collection(GameCollection.Name)]
public sealed class StalemateTests
{
    [Fact]
    public void An_opponent_without_walls_and_with_its_front_and_right_walled_takes_the_left_road_on_a_tie()
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy;
        // The last wall is never planted, so a count of 1 leaves the opponent only moves.
        enemy.wallCount = 1;
        game.PutOnCell(enemy.SceneObject, 2, 2);
        // From (2,2) this closes the road ahead and the next call closes the right one, so only
        // the left road to (2,1) stays open.
        game.WallEdge(1, (2, 2), (3, 2));
        game.WallEdge(2, (2, 2), (2, 3));
        // The walls were put in directly, so a few frames must pass before the contact checks
        // report the roads as blocked.
        game.Frames(3);

        game.GiveOpponentTurn();
        game.Frame();
        Assert.True(enemy.move, "the opponent passed with its left road open");
        game.Seconds(1.2);
        Assert.Equal((2, 1), GameHarness.CellOf(enemy.Transform.Position));
    }

    [Fact]
    public void A_player_whose_only_open_road_ends_on_the_opponent_and_who_has_no_walls_passes_the_turn()
    {
        using var game = new GameHarness().Start();
        // Disabling the behaviour stops it acting, but the figure still fills its cell and so
        // closes the player's road ahead.
        game.Enemy.Enabled = false; // it stays where it is put
        // A piece marked as placed can no longer be played, so the player is left without walls.
        foreach (var piece in game.Engine.FindObjectsOfType<WallDrag>())
        {
            piece.isPlace = true;
        }

        game.WallEdge(1, (0, 1), (0, 0));
        game.WallEdge(2, (0, 1), (0, 2));
        game.PutOnCell(game.Enemy.SceneObject, 1, 1);
        // Nothing is tapped, so the queue can leave 0 only if the game passes the turn by itself,
        // and it must do so within 60 frames.
        game.RunUntil(() => game.Manager.queue != 0, maxFrames: 60, what: "the turn to pass");

        Assert.False(game.Manager.winfail, "a road closed only by the other figure is not a wall");
        // Occupied is a state apart from walled. If it counted as a wall, the player would have
        // three blocked roads and lose.
        Assert.Equal(RoadState.Occupied, game.Player.pos[0].GetBehaviour<Direction>()!.Road);
        Assert.Equal((0, 1), GameHarness.CellOf(game.Player.Transform.Position));
    }

    [Fact]
    public void On_Harbour_a_penned_player_and_a_shuttling_opponent_with_no_walls_left_end_the_level_as_a_repeated_position()
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 3)).Start();
        Assert.Equal("Harbour", BoardLayouts.ForScene(game.Engine.Scenes.ActiveScene!.BuildIndex).Name);
        var enemy = game.Enemy;
        enemy.wallCount = 1;
        foreach (var piece in game.Engine.FindObjectsOfType<WallDrag>())
        {
            piece.isPlace = true; // spent: no wall left to the player
        }

        // The player can only step between (0,0) and (0,1). The opponent at (2,3), its front walled and a hole on
        // its right, goes left; at (2,2), a hole in front, left and right tie and it goes right again.
        game.WallEdge(1, (0, 1), (1, 1));
        game.WallEdge(2, (0, 0), (1, 0));
        game.WallEdge(3, (0, 1), (0, 2));
        game.PutOnCell(enemy.SceneObject, 2, 3);
        game.WallEdge(4, (2, 3), (3, 3));
        game.Frames(3);

        var cells = new List<((int, int)?, (int, int)?)>();
        // Even turns tap left to (0,0) and odd turns tap right back to (0,1), while the opponent
        // goes from (2,3) to (2,2) and back. The whole position thus comes round every two turns,
        // and eight turns are the most allowed before the test fails.
        for (var turn = 0; turn < 8 && !game.Manager.winfail; turn++)
        {
            game.TapMarker(turn % 2 == 0 ? 2 : 1);
            game.RunUntilPlayerTurn();
            cells.Add((GameHarness.CellOf(game.Player.Transform.Position), GameHarness.CellOf(enemy.Transform.Position)));
        }

        Assert.True(game.Manager.winfail, "the shuttle went on: " + string.Join(" ", cells));
        Assert.Equal(LevelEndReason.RepeatedPosition, game.Manager.EndReason);
        Assert.Contains(((0, 0), (2, 2)), cells);
        Assert.Equal("The same position came round again.", ResultReasonText(game));
    }

    /// <summary>
    /// Reads the text the player sees on the fail panel, so the test also shows that a repeated
    /// position ends as a loss.
    /// </summary>
    private static string ResultReasonText(GameHarness game) =>
        game.Manager.failPanel!.Transform.Find("Card")!.Find("Reason")!.SceneObject.GetBehaviour<Engine.UI.Label>()!.Text;
}
