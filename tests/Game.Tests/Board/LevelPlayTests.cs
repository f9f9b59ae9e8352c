/*
 * Plays turns on a started level, by simulated taps and wall drags, to check how a level is won or
 * lost and which taps count. The opponent chooses at random, so each test gives it a FixedRandom:
 * 0 makes it move and 1 makes it plant walls. A turn is one act of the player followed by
 * RunUntilPlayerTurn, which lets the opponent answer. The loops also stop at winfail, which turns
 * true when the level ends either way, so the panels are what tell a win from a loss.
 */
using System.Numerics;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Board;

[Collection(GameCollection.Name)]
public sealed class LevelPlayTests
{
    [Fact]
    public void The_player_who_reaches_the_finish_first_wins_once_and_it_is_stored_once()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0); // the opponent always moves forward
        var rows = BoardLayouts.ForScene(1).RowCount;

        // Marker 0 is the road ahead. The row count bounds the loop, so a level that never ends
        // fails at the assertion below instead of running on.
        for (var move = 0; move < rows && !game.Manager.winfail; move++)
        {
            game.TapMarker(0);
            game.RunUntilPlayerTurn();
        }

        Assert.True(game.Manager.winfail);
        Assert.True(game.Manager.winPanel!.ActiveSelf);
        Assert.False(game.Manager.failPanel!.ActiveSelf);
        Assert.Equal(1, game.Engine.Store.GetInt(GameKeys.FirstLevelCompleted));
        Assert.True(game.Manager.pAnim!.GetBool("Win"));
        // The win stores the next level, 2, while the running level keeps its own number, 1.
        // NextLevel must therefore not add one again, which the end of this test checks.
        Assert.Equal(2, game.Engine.Store.GetInt(GameKeys.LastLevel));
        Assert.Equal(1, game.Manager.lastLevel);

        // The opponent arrives too: the level has ended, so nothing more happens.
        game.Seconds(5);
        Assert.False(game.Manager.failPanel.ActiveSelf);

        // "Next level" moves on to the level the win already stored.
        game.Manager.NextLevel();
        Assert.Equal(2, game.Engine.Store.GetInt(GameKeys.LastLevel));
    }

    [Fact]
    public void The_opponent_reaching_the_finish_first_makes_the_player_fail_at_the_players_next_action()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0);
        var rows = BoardLayouts.ForScene(1).RowCount;

        // The player dawdles sideways while the opponent runs straight.
        for (var turn = 0; turn <= rows + 1 && !game.Manager.winfail; turn++)
        {
            game.TapMarker(turn % 2 == 0 ? 1 : 2);
            game.RunUntilPlayerTurn();
        }

        Assert.True(game.Manager.winfail);
        Assert.True(game.Manager.failPanel!.ActiveSelf);
        Assert.False(game.Manager.winPanel!.ActiveSelf);
        Assert.Equal(0, game.Engine.Store.GetInt(GameKeys.FirstLevelCompleted));
    }

    [Fact]
    public void Blocking_all_three_of_the_opponents_roads_wins()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(1); // the opponent only plants walls
        // Height is dropped so that the points computed below lie on the board's plane.
        var enemy = game.Enemy.Transform.Position with { Y = 0f };
        var pieces = game.Engine.FindObjectsOfType<WallDrag>();
        // Neighbouring cells lie 2 units apart; these offsets lead to the cell ahead of the
        // opponent and to the one on either side.
        var targets = new[] { new Vector3(0f, 0f, 2f), new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f) };

        for (var i = 0; i < 3 && !game.Manager.winfail; i++)
        {
            var spot = game.SpotBetween(enemy, enemy + targets[i]);
            game.DragPiece(pieces[i], spot.Transform.Position);
            // Checked inside the loop, so a drag that missed its spot is reported with its piece
            // number and not as a missing win later.
            Assert.True(pieces[i].isPlace, $"piece {i} was not placed");
            game.RunUntilPlayerTurn();
        }

        game.Frames(5);
        // The player acts first, so the third wall lands when the opponent has had only two turns
        // to wall the player's roads. That is why this ends as a win, although both sides are
        // walling each other in.
        Assert.Equal(3, game.Manager.EnemyWallBlockCount);
        Assert.True(game.Manager.winPanel!.ActiveSelf);
        Assert.False(game.Manager.failPanel!.ActiveSelf);
    }

    [Fact]
    public void All_three_of_the_players_roads_blocked_loses()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(1);
        var pieces = game.Engine.FindObjectsOfType<WallDrag>();

        // The player spends turns on walls far from anyone's roads until the opponent has walled all three.
        for (var i = 0; i < 4 && !game.Manager.winfail; i++)
        {
            // Walks down the column at x = 4: the first wall goes between z 10 and 8, the second
            // between 8 and 6, and so on. The opponent plants one wall a turn, so three turns are
            // enough and the fourth is slack.
            var far = game.SpotBetween(new Vector3(4f, 0f, 10f - (2f * i)), new Vector3(4f, 0f, 8f - (2f * i)));
            game.DragPiece(pieces[i], far.Transform.Position);
            game.RunUntilPlayerTurn();
        }

        Assert.True(game.Manager.winfail);
        Assert.True(game.Manager.failPanel!.ActiveSelf);
        Assert.Equal(3, game.Manager.PlayerWallBlockCount);
    }

    [Fact]
    public void A_blocked_marker_is_greyed_and_cannot_be_tapped()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(1);
        var pieces = game.Engine.FindObjectsOfType<WallDrag>();
        game.DragPiece(pieces[0], game.SpotBetween(new Vector3(-4f, 0f, 10f), new Vector3(-4f, 0f, 8f)).Transform.Position);
        game.RunUntilPlayerTurn(); // the opponent has walled one of the player's roads
        game.Frames(3); // the next contact checks see the wall

        // Single throws unless exactly one marker is blocked, so this also checks that one wall
        // closes one road only.
        var blocked = game.Player.pos.Select(p => p.GetBehaviour<Direction>()!).Single(d => d.wallblock!.isBlocked);
        Assert.False(blocked.GetBehaviour<Engine.Physics.BoxCollider>()!.Enabled);
        var before = game.Player.Transform.Position;
        var point = ScreenTargetsFor(game, blocked.Transform.Position);
        game.Play(p => p.Tap(point));
        // Gives a wrongly accepted tap time to start a hand-over or a move; the unchanged queue
        // and position then show that it was ignored.
        game.Seconds(3);
        Assert.Equal(0, game.Manager.queue);
        Assert.Equal(before, game.Player.Transform.Position);
    }

    [Fact]
    public void Taps_on_ground_or_outside_the_players_turn_do_nothing()
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(0);
        var start = game.Player.Transform.Position;

        game.TapWorld(new Vector3(-6f, 0f, 6f)); // border ground
        game.Seconds(3);
        Assert.Equal(0, game.Manager.queue);
        Assert.Equal(start, game.Player.Transform.Position);

        game.TapMarker(0);
        Assert.Equal(2, game.Manager.queue);
        // Marker 1 leads sideways, so if this second tap were taken, the final position would
        // differ in x from the one step ahead expected below.
        var afterFirst = game.Player.pos[1];
        var point = ScreenTargetsFor(game, afterFirst.Transform.Position);
        game.Play(p => p.Tap(point)); // during the hand-over
        game.RunUntilPlayerTurn();
        Assert.Equal(start + new Vector3(0f, 0f, 2f), game.Player.Transform.Position, new Vector3Comparer(0.01f));
    }

    /// <summary>
    /// Lifts the point 0.2 above the given position before projecting it to the screen. A point
    /// that cannot be projected throws here, so a test never taps a meaningless place.
    /// </summary>
    private static Vector2 ScreenTargetsFor(GameHarness game, Vector3 world) =>
        ScreenTargets.Project(game.Engine, world + new Vector3(0f, 0.2f, 0f))!.Value;

    /// <summary>
    /// Lets positions match within a tolerance, since a glide need not end on the exact
    /// floating-point value.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that are nearly equal count as equal, so they must share a hash; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
