/*
 * Plays levels through GameHarness and checks where the figures stand and how the level ends.
 * Tests put figures and walls in place, act through taps and drags, then run frames until the turn
 * comes back or the level is over. Cells are (row, column) pairs, with the finish one row past the
 * last road row. Marker 0 is the road ahead, 1 the right and 2 the left, and Manager.queue is 0 in
 * the player's turn. Tests that depend on the opponent's choice give it a FixedRandom(0) to make
 * its play repeatable.
 */
using System.Numerics;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Board;

/// <summary>The board's rules in play: where figures may go, and that every level comes to an end.</summary>
[Collection(GameCollection.Name)]
public sealed class BoardRuleTests
{
    [Fact]
    public void The_opponent_on_Canyon_takes_the_open_side_road_and_never_the_hole_beside_it()
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 2)).Start();
        Assert.Equal("Canyon", BoardLayouts.ForScene(2).Name);
        game.Enemy.Random = new FixedRandom(0); // the opponent only moves
        game.TapMarker(0);
        game.RunUntilPlayerTurn();
        Assert.Equal((1, 3), GameHarness.CellOf(game.Enemy.Transform.Position));

        // With its front walled, the hole at (1, 2) lies nearer the finish than the road at (1, 4).
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        // Placing a piece is the player's action for this turn, so the opponent answers it with
        // its front closed.
        game.DragPiece(piece, game.SpotBetween(BoardGeometry.CellTop(1, 3), BoardGeometry.CellTop(2, 3)).Transform.Position);
        Assert.True(piece.isPlace);
        game.RunUntilPlayerTurn();
        // Lets a glide still under way end, as the figure has to stand on a cell when it is read.
        game.Seconds(1.2);

        Assert.Equal((1, 4), GameHarness.CellOf(game.Enemy.Transform.Position));
    }

    /// <summary>
    /// Frames 0 to 62 make 63 cases, each with a game of its own, so a failure names its frame.
    /// </summary>
    public static TheoryData<int> GlideFrames()
    {
        var frames = new TheoryData<int>();
        for (var frame = 0; frame <= 62; frame++)
        {
            frames.Add(frame);
        }

        return frames;
    }

    [Theory]
    [MemberData(nameof(GlideFrames))]
    public void A_tap_at_any_frame_of_the_opponents_glide_moves_the_player_exactly_one_cell(int frame)
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0);

        // Walling its front sends the opponent sideways, past the player's right-hand road.
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        game.DragPiece(piece, game.SpotBetween(BoardGeometry.CellTop(0, 3), BoardGeometry.CellTop(1, 3)).Transform.Position);
        // The turn is already back with the player (queue 0) while the opponent's figure still
        // moves; the tap is aimed into that overlap.
        game.RunUntil(() => game.Manager.queue == 0 && game.Enemy.move, what: "the opponent's glide");
        game.Frames(frame);
        // Projected after the frames have run, so the point fits the view at the moment of the
        // tap. A marker that cannot be projected fails here.
        var point = ScreenTargets.Project(game.Engine, game.Player.pos[1].Transform.Position + new Vector3(0f, 0.2f, 0f))!.Value;
        game.Play(p => p.Tap(point));
        game.Seconds(1.5);
        game.RunUntilPlayerTurn();

        // Early in the glide the tap waits for the opponent to arrive and is then taken; later the opponent's
        // figure stands in the way of the marker and the tap hits nothing. Either way both stand on cells.
        var cell = GameHarness.CellOf(game.Player.Transform.Position);
        // The player starts on (0, 1), so it either stayed or went one cell right. Two steps, or a
        // stop between cells, match neither.
        Assert.True(cell is (0, 1) or (0, 2), $"tap at frame {frame}: the player stands at {game.Player.Transform.Position}");
        Assert.NotNull(GameHarness.CellOf(game.Enemy.Transform.Position));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_tap_on_a_ground_cell_never_moves_the_player_whatever_the_frame_phase(int phase)
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0);
        game.TapMarker(2); // to column 0: the left road now ends on the ground around the board
        game.RunUntilPlayerTurn();
        var start = game.Player.Transform.Position;
        Assert.Equal((0, 0), GameHarness.CellOf(start));

        game.Frames(phase);
        // Column -1 is one step left of the board, where the left road would lead.
        var ground = BoardGeometry.CellTop(0, -1) + new Vector3(0f, 0.2f, 0f);
        game.TapWorld(ground);
        game.Seconds(3);

        // Exact equality rules out even a partial glide, and queue 0 shows that the tap did not
        // use up the turn.
        Assert.Equal(start, game.Player.Transform.Position);
        Assert.Equal(0, game.Manager.queue);
    }

    public enum Ending
    {
        Win,
        Fail,
    }

    /// <summary>
    /// Each row names a position that the switch sets up and the ending it must reach. Where both
    /// sides are stuck the level is lost, not won.
    /// </summary>
    [Theory]
    [InlineData("the player reaches the finish", Ending.Win)]
    [InlineData("the opponent reaches the finish in its move", Ending.Fail)]
    [InlineData("the opponent stands in the finish before the player's turn", Ending.Fail)]
    [InlineData("all of the player's roads walled", Ending.Fail)]
    [InlineData("all of the opponent's roads walled", Ending.Win)]
    [InlineData("the player at the left border, front and right walled, pieces spent", Ending.Fail)]
    [InlineData("the opponent at the right border, front and left walled", Ending.Win)]
    [InlineData("neither side has a road left", Ending.Fail)]
    [InlineData("neither figure has a way left to the finish", Ending.Fail)]
    public void Every_level_ends_without_waiting_for_an_action_that_cannot_come(string position, Ending ending)
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0);
        var rows = BoardLayouts.ForScene(1).RowCount;
        switch (position)
        {
            case "the player reaches the finish":
                game.PutOnCell(game.Player.SceneObject, rows - 1, 1);
                game.Frames(3);
                game.TapMarker(0);
                break;
            case "the opponent reaches the finish in its move":
                game.PutOnCell(game.Enemy.SceneObject, rows - 1, 3);
                // The player only steps aside here; that passes the turn to the opponent, which is
                // one row short of the finish.
                game.TapMarker(1);
                break;
            case "the opponent stands in the finish before the player's turn":
                game.TapMarker(1);
                // Row numbers start at 0, so the index rows is one past the last road row: the
                // finish itself.
                game.PutOnCell(game.Enemy.SceneObject, rows, 3);
                break;
            case "all of the player's roads walled":
                // Three walls are enough, as figures have no road backwards: the list holds the
                // cells ahead, right and left.
                ShutIn(game, (0, 1), (1, 1), (0, 2), (0, 0));
                break;
            case "all of the opponent's roads walled":
                ShutIn(game, (0, 3), (1, 3), (0, 2), (0, 4));
                break;
            case "the player at the left border, front and right walled, pieces spent":
                game.PutOnCell(game.Player.SceneObject, 2, 0);
                // At column 0 there is no left road, so two walls shut the figure in.
                ShutIn(game, (2, 0), (3, 0), (2, 1));
                // Marking the pieces as placed leaves the player no wall to set, which would
                // otherwise still be an action to wait for.
                foreach (var piece in game.Engine.FindObjectsOfType<WallDrag>())
                {
                    piece.isPlace = true;
                }

                break;
            case "the opponent at the right border, front and left walled":
                game.PutOnCell(game.Enemy.SceneObject, 2, 4);
                ShutIn(game, (2, 4), (3, 4), (2, 3));
                break;
            case "neither side has a road left":
                game.PutOnCell(game.Player.SceneObject, 2, 0);
                game.PutOnCell(game.Enemy.SceneObject, 2, 4);
                ShutIn(game, (2, 0), (3, 0), (2, 1));
                ShutIn(game, (2, 4), (3, 4), (2, 3));
                break;
            case "neither figure has a way left to the finish":
                // One wall per column closes the whole width between rows 2 and 3. Sideways roads
                // stay open, so the level has to end for want of a route, not of a road.
                for (var column = 0; column < BoardLayout.Columns; column++)
                {
                    game.WallEdge(column, (2, column), (3, column));
                }

                game.Frames(3);
                game.TapMarker(1);
                break;
        }

        // No further tap: the level has to end on its own.
        game.RunUntil(() => game.Manager.winfail, maxFrames: 600, what: position);
        Assert.Equal(ending == Ending.Win, game.Manager.winPanel!.ActiveSelf);
        Assert.Equal(ending == Ending.Fail, game.Manager.failPanel!.ActiveSelf);
    }

    [Fact]
    public void A_wall_passing_over_a_walled_road_leaves_it_walled()
    {
        using var game = new GameHarness().Start();
        game.WallEdge(0, (0, 1), (1, 1));
        game.Frames(3);
        var front = game.Player.pos[0].GetBehaviour<Direction>()!;
        Assert.Equal(RoadState.Closed, front.Road);

        // A second wall touches the same road block and goes again.
        game.WallEdge(1, (0, 1), (1, 1));
        game.Frames(3);
        // Wall 1 is the one just placed by WallEdge; moving it 30 units away ends its contact with
        // the road block.
        game.Enemy.Walls[1].Transform.Position += new Vector3(0f, 0f, 30f);
        game.Frames(3);

        // Its leaving must not reopen the road while wall 0 stands, nor may the second touch have
        // raised the count above 1.
        Assert.True(front.wallblock!.isBlocked);
        Assert.Equal(1, game.Manager.PlayerWallBlockCount);
    }

    // A wall in front of the marker leaves its road open; the opponent standing on its cell closes it for the turn,
    // as the figures never share a cell.
    [Theory]
    [InlineData("the opponent standing on it", 8, 4)]
    [InlineData("a wall standing in front of it", 8, 3)]
    public void A_tap_on_what_hides_a_players_marker_takes_that_road_unless_the_opponent_stands_there(string hiding, int row, int column)
    {
        // Far up the tallest board, where the camera looks at the road tops at a flat angle.
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 4)).Start();
        game.PutOnCell(game.Player.SceneObject, 8, 4);
        if (hiding == "the opponent standing on it")
        {
            game.PutOnCell(game.Enemy.SceneObject, 8, 3);
        }
        else
        {
            // Set on the near edge of (8, 3), between the camera and the marker.
            game.WallEdge(0, (7, 3), (8, 3));
        }

        game.Frames(3);
        // The left marker of a player on (8, 4) lies on (8, 3), the cell that was just covered.
        var marker = game.Player.pos[2];
        var point = ScreenTargets.Project(game.Engine, marker.Transform.Position + new Vector3(0f, 0.1f, 0f))!.Value;
        // Guards the setup: with nothing in front of the marker the tap would be an ordinary one
        // and the test would prove nothing.
        Assert.True(game.Engine.Physics.RaycastFromScreen(point, out var hit) && hit.SceneObject.Tag is GameTags.Enemy or GameTags.Wall, $"the marker is not hidden by {hiding}");
        game.Play(p => p.Tap(point));
        game.Seconds(1.5);

        Assert.Equal((row, column), GameHarness.CellOf(game.Player.Transform.Position));
    }

    [Fact]
    public void A_restart_in_mid_level_reports_the_running_attempt_as_failed()
    {
        using var game = new GameHarness().Start();
        game.Seconds(1);
        var restart = game.Engine.Find("Restart button")!.GetBehaviour<Engine.UI.Button>()!;
        game.Play(p => p.Tap(ScreenTargets.OnControl(game.Engine, restart)!.Value));
        game.RunUntilLevel();

        // The abandoned attempt is a finished, failed step of its own; the reloaded level runs a new one.
        var finished = game.Engine.Store.GetString(Studio.Gm.KorGmPlayerProgress.PlayerProgressKey, string.Empty);
        // The duration depends on the run, so any digits match; a missing key gives an empty text,
        // which cannot match.
        Assert.Matches("\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":[0-9]+,\"status\":0", finished);
    }

    /// <summary>
    /// Walls a cell off from the listed neighbours. Wall indices start at 0 for columns 0 to 2 and
    /// at 3 for higher ones, so two figures shut in together do not take each other's walls: (2, 0)
    /// uses 0 and 1, (2, 4) uses 3 and 4. This holds for up to three neighbours per cell.
    /// </summary>
    private static void ShutIn(GameHarness game, (int Row, int Column) cell, params (int Row, int Column)[] neighbours)
    {
        for (var i = 0; i < neighbours.Length; i++)
        {
            game.WallEdge(i + (cell.Column > 2 ? 3 : 0), cell, neighbours[i]);
        }
    }
}
