using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Game.Board;

namespace Roadblock.Game.Tests.Board;

[Collection(GameCollection.Name)]
public sealed class OpponentTests
{
    [Theory]
    // d0, d1, d2, blocked 0/1/2, previous -> road
    [InlineData(1f, 2f, 3f, false, false, false, 2, 0)]
    [InlineData(1f, 1f, 2f, false, false, false, 2, 1)] // a tie never selects the front road
    [InlineData(1f, 2f, 2f, false, false, false, 1, 0)]
    [InlineData(2f, 1f, 1f, false, false, false, 0, 2)] // left not strictly nearer than right
    [InlineData(1f, 2f, 3f, true, false, false, 2, 1)]
    [InlineData(1f, 2f, 3f, true, true, false, 0, 2)]
    [InlineData(1f, 2f, 3f, true, true, true, 1, 1)] // all blocked: the previous choice stands
    [InlineData(3f, 1f, 2f, false, true, false, 0, 2)]
    [InlineData(3f, 2f, 2f, true, false, true, 0, 1)] // left and right tie, right blocked: left, not a pass on the blocked front
    [InlineData(2f, 2f, 2f, false, false, true, 2, 0)] // all tie, right blocked: the first of the tie
    [InlineData(3f, 2f, 1f, false, true, true, 2, 0)] // only the front is open, though farthest
    public void The_roads_are_ranked_by_strict_distance_skipping_blocked_ones(float d0, float d1, float d2, bool b0, bool b1, bool b2, int previous, int expected)
    {
        Assert.Equal(expected, EnemyRules.RankRoads(d0, d1, d2, b0, b1, b2, previous));
    }

    [Theory]
    // p0, p1, p2, full 0/1/2 -> preferred slot (-1 for a random free one)
    [InlineData(2.0f, 3.0f, 4.0f, false, false, false, 0)]
    [InlineData(2.0f, 3.0f, 4.0f, true, false, false, -1)]
    [InlineData(2.0f, 2.0f, 3.0f, false, false, false, -1)] // a tie prefers nothing
    [InlineData(2.5f, 3.0f, 4.0f, false, false, false, -1)] // 2.5 is not nearer than 2.5
    [InlineData(3.0f, 2.4f, 4.0f, false, false, false, 1)]
    [InlineData(3.0f, 4.0f, 1.0f, false, false, false, 2)]
    [InlineData(3.0f, 4.0f, 5.0f, false, false, false, -1)]
    public void A_player_road_near_the_finish_is_walled_first(float p0, float p1, float p2, bool f0, bool f1, bool f2, int expected)
    {
        Assert.Equal(expected, EnemyRules.PreferredSlot(p0, p1, p2, f0, f1, f2));
    }

    [Fact]
    public void The_last_wall_is_never_planted_and_from_then_on_the_opponent_only_moves()
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy;
        enemy.Random = new FixedRandom(1); // the coin always asks for a wall
        enemy.wallCount = 2;
        var store = Z(enemy.Walls[0]);

        game.GiveOpponentTurn();
        game.RunUntil(() => game.Manager.queue == 0 && !enemy.move, what: "the wall turn");
        Assert.Equal(1, enemy.wallCount);
        Assert.True(Z(enemy.Walls[1]) < store - 1f, "the seventh wall was not planted");

        for (var turn = 0; turn < 2; turn++)
        {
            var before = enemy.Transform.Position;
            game.GiveOpponentTurn();
            game.Frame();
            Assert.True(enemy.move, "a turn without walls left must be a move");
            Assert.Equal(0, enemy.randomNum1);
            // A move's later stop requests fall due for another second, as during the player's hand-over.
            game.Seconds(2.1);
            Assert.False(enemy.move);
            Assert.NotEqual(before, enemy.Transform.Position);
        }

        Assert.Equal(1, enemy.wallCount);
        Assert.Equal(store, Z(enemy.Walls[0]));
    }

    [Fact]
    public void With_every_slot_full_the_opponent_plants_nothing_and_gives_the_turn_back()
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy;
        enemy.Random = new FixedRandom(1);
        for (var turn = 0; turn < 3; turn++)
        {
            game.GiveOpponentTurn();
            game.RunUntil(() => game.Manager.queue == 0, what: "a wall to be planted");
            game.Frames(3);
        }

        Assert.All(enemy.plantWallPoses, s => Assert.True(s.GetBehaviour<EnemyWallPos>()!.dolu));
        Assert.Equal(3, game.Manager.PlayerWallBlockCount);

        // The player has lost by now; plant one more picked wall regardless, as its timed call would.
        var store = Z(enemy.Walls[4]);
        enemy.wallCount = 4;
        game.Manager.OpponentPlanting();
        enemy.PlantWall();
        Assert.Equal(0, game.Manager.queue);
        Assert.Equal(store, Z(enemy.Walls[4]));
    }

    [Fact]
    public void A_wall_planted_on_a_sideways_spot_stands_turned_a_quarter_and_above_the_spot()
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy;
        enemy.Random = new FixedRandom(1);
        game.GiveOpponentTurn();
        game.RunUntil(() => game.Manager.queue == 0, what: "a wall to be planted");
        var wall = enemy.Walls[7];
        var slot = enemy.plantWallPoses.Select(p => p.GetBehaviour<EnemyWallPos>()!).First(s => Vector3.Distance(s.plantPos, wall.Transform.Position) < 0.01f);
        var spot = game.Engine.AllObjects.Where(o => o.Tag is GameTags.Rot90 or GameTags.Rot180)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, wall.Transform.Position)).First();
        Assert.Equal(spot.Transform.Position.Y + 0.8f, wall.Transform.Position.Y, 3);
        var yaw = wall.Transform.EulerAngles.Y;
        Assert.Equal(spot.Tag == GameTags.Rot180 ? 90f : 0f, yaw, 1);
        Assert.Equal(spot.Tag == GameTags.Rot180 ? EnemyWallPos.Rot180Euler : EnemyWallPos.Rot90Euler, slot.plantRot);
    }

    [Fact]
    public void A_player_acting_during_the_opponents_move_does_not_leave_it_a_stale_target()
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy;
        enemy.Random = new FixedRandom(0); // the opponent only moves
        for (var turn = 0; turn < 2; turn++)
        {
            game.TapMarker(turn % 2 == 0 ? 1 : 2); // sideways, so the player never reaches the finish here

            // The opponent has just taken its road; the player answers at once, while it is still moving.
            game.RunUntil(() => game.Manager.queue == 0 && enemy.move, what: "the opponent's move");
            var startRow = MathF.Round(enemy.Transform.Position.Z / 2f - 0.25f) * 2f; // a frame into the glide
            game.TapMarker(turn % 2 == 0 ? 2 : 1);
            game.RunUntil(() => game.Manager.queue != 0, what: "the tap to be taken once the glide is over");
            game.RunUntil(() => game.Manager.queue == 0 && enemy.move, what: "the opponent's next move");
            game.Seconds(1.2);

            // Both moves went a road forward: the second did not glide to where the figure already stood.
            Assert.True(enemy.Transform.Position.Z > startRow + 3.9f, $"turn {turn}: the opponent went from row z {startRow} to {enemy.Transform.Position}");
        }
    }

    private static float Z(SceneObject obj) => obj.Transform.Position.Z;
}
