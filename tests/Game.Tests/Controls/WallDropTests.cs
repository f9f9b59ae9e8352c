/*
 * Plays wall pieces on a headless game and checks where they land, when they count and which spots
 * light up. Two tests go through the harness's pointer script, pressing on a piece, carrying it
 * and letting go; the last sets the held flag directly. The turn is read from the manager's queue:
 * 0 is the player's turn, 1 the opponent's, 2 the opponent planting a wall. The tests share a
 * collection that never runs in parallel, because the game keeps its state in statics that the
 * harness resets.
 */
using System.Numerics;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;

namespace Roadblock.Game.Tests.Controls;

[Collection(GameCollection.Name)]
public sealed class WallDropTests
{
    // Offsets along the spot's wall and across it, spread over the area that is nearer to it than to any other spot.
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(0, 0.6f, 0.3f)]
    [InlineData(0, -0.6f, -0.3f)]
    [InlineData(0, 0.2f, -0.5f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(1, 0.6f, -0.3f)]
    [InlineData(1, -0.6f, 0.3f)]
    [InlineData(1, -0.2f, 0.5f)]
    public void A_drop_anywhere_near_a_free_spot_across_a_road_lands_on_it(int direction, float along, float across)
    {
        using var game = new GameHarness().Start();
        var enemy = game.Enemy.Transform.Position with { Y = 0f };
        // Direction 0 asks for the edge ahead of the opponent along Z, direction 1 for the edge
        // beside it along X. The neighbour is 2 units off, so the search starts 1 unit from the
        // opponent and takes the nearest spot.
        var spot = game.SpotBetween(enemy, enemy + (direction == 0 ? new Vector3(0f, 0f, 2f) : new Vector3(2f, 0f, 0f)));
        var forward = spot.Tag == GameTags.Rot90;
        // A wall on a Rot90 spot runs along X, on the other kind along Z, so the offsets swap
        // axes: along 0.6 and across 0.3 give (0.6, 0, 0.3) or (0.3, 0, 0.6).
        var offset = forward ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];

        game.DragPiece(piece, spot.Transform.Position + offset);

        Assert.True(piece.isPlace, $"a drop {offset} from the spot flew back");
        Assert.Equal(spot.Transform.Position.X, piece.Transform.Position.X, 3);
        Assert.Equal(spot.Transform.Position.Z, piece.Transform.Position.Z, 3);
        var expected = forward ? piece.rot90 : piece.rot180;
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows a turn of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, piece.Transform.Rotation)) > 0.9999f, "the placed wall is not turned across its road");
        // Leaving 0 shows that the placed wall used up the player's turn.
        Assert.NotEqual(0, game.Manager.queue);
    }

    /// <summary>Drags whose outcome depends on when and where the piece is let go.</summary>
    public enum Drag
    {
        FarFromEverySpot,
        AfterTheEnd,
        InTheOpponentsTurn,
        HeldAcrossOwnLastRoad,
        HeldAcrossOpponentsLastRoad,
    }

    // A piece in hand never counts; a release counts only in the player's turn of a level still going, on a lit spot.
    [Theory]
    [InlineData(Drag.FarFromEverySpot, false, LevelEndReason.None)]
    [InlineData(Drag.AfterTheEnd, false, LevelEndReason.OpponentReachedFlags)]
    [InlineData(Drag.InTheOpponentsTurn, false, LevelEndReason.None)]
    [InlineData(Drag.HeldAcrossOwnLastRoad, false, LevelEndReason.None)]
    [InlineData(Drag.HeldAcrossOpponentsLastRoad, true, LevelEndReason.OpponentWalledIn)]
    public void A_piece_counts_only_once_let_go_on_a_lit_spot_in_the_players_turn(Drag drag, bool placed, LevelEndReason end)
    {
        using var game = new GameHarness().Start();
        game.Enemy.Random = new FixedRandom(1); // the opponent plants walls, so its turn lasts while one is planted
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        var start = piece.Transform.Position;
        var far = new Vector3(BoardGeometry.X(-1), 0f, BoardGeometry.Z(2));
        var enemyFront = Spot(game, (0, 3), (1, 3));
        var over = drag switch
        {
            Drag.FarFromEverySpot => far,
            Drag.HeldAcrossOwnLastRoad => Spot(game, (0, 1), (1, 1)),
            _ => enemyFront,
        };
        // Two stored walls close the sides of a cell in row 0, which leaves only the edge ahead
        // open. The piece is then held over that edge, where counting it too early would raise the
        // block count from 2 to 3.
        if (drag == Drag.HeldAcrossOwnLastRoad)
        {
            game.WallEdge(1, (0, 1), (0, 0));
            game.WallEdge(2, (0, 1), (0, 2));
        }
        else if (drag == Drag.HeldAcrossOpponentsLastRoad)
        {
            game.WallEdge(1, (0, 3), (0, 2));
            game.WallEdge(2, (0, 3), (0, 4));
        }

        game.Frames(3);
        var at = game.HoldPiece(piece, over);

        // Held across the road through a second of contact checks: no road is blocked by it.
        game.Seconds(1);
        Assert.False(game.Manager.winfail);
        Assert.Equal(drag == Drag.HeldAcrossOwnLastRoad ? 2 : 0, game.Manager.PlayerWallBlockCount);
        Assert.Equal(drag == Drag.HeldAcrossOpponentsLastRoad ? 2 : 0, game.Manager.EnemyWallBlockCount);
        if (drag == Drag.AfterTheEnd)
        {
            // The level ends while the piece is still in hand, so the release that follows comes
            // too late to place it.
            game.Manager.Fail(LevelEndReason.OpponentReachedFlags);
        }
        else if (drag == Drag.InTheOpponentsTurn)
        {
            game.GiveOpponentTurn();
            game.Frame();
            Assert.Equal(2, game.Manager.queue); // the opponent is planting
        }

        // In the own-road case the piece is let go far from the spots, since only holding it there
        // is under test. Other cases release where it was held, so timing or place alone decides
        // the outcome.
        game.ReleasePiece(drag == Drag.HeldAcrossOwnLastRoad ? ScreenTargets.Project(game.Engine, far)!.Value : at);
        game.Seconds(0.5);

        Assert.Equal(placed, piece.isPlace);
        if (!placed)
        {
            // The comparison is exact: within the half second the piece must be back on its
            // starting position, not merely close to it.
            Assert.Equal(start, piece.Transform.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(piece.rot180, piece.Transform.Rotation)) > 0.9999f, "a piece that flew back is not turned as at rest");
        }

        Assert.Equal(end, game.Manager.EndReason);
    }

    [Fact]
    public void Free_spots_across_the_opponents_roads_light_up_only_while_a_piece_is_held_in_the_players_turn()
    {
        using var game = new GameHarness().Start();
        var guide = game.Engine.FindObjectOfType<WallGuide>()!;
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        Assert.NotEmpty(guide.Spots);
        Assert.All(guide.Spots, s => Assert.False(s.Glow.Enabled));

        piece.mouseClick = true;
        game.Frame();

        // Lit: the spots ahead of, left of and right of the opponent; the player's own roads stay dark.
        var opponent = game.Enemy.Transform.Position;
        var playerCell = GameHarness.CellOf(game.Player.Transform.Position)!.Value;
        var lit = guide.Spots.Where(s => s.Glow.Enabled).ToList();
        // Both lists filter the same spots in the same order, so this fails on a missing spot as
        // well as on an extra one.
        Assert.Equal(guide.Spots.Where(s => WallGuide.OnRoadsOf(opponent, s)).ToList(), lit);
        Assert.InRange(lit.Count, 2, 3);
        // Heights are flattened before the midpoint is taken; each of the player's markers then
        // maps to the spot on the road leading to it.
        Assert.DoesNotContain(game.Player.pos.Select(m => game.SpotBetween(game.Player.Transform.Position with { Y = 0f }, m.Transform.Position with { Y = 0f })), o => lit.Any(s => s.Object == o));
        Assert.Equal((0, Roadblock.Game.Scenes.BoardLayout.PlayerColumn), playerCell);

        piece.mouseClick = false;
        game.Frame();
        Assert.All(guide.Spots, s => Assert.False(s.Glow.Enabled));
    }

    private static Vector3 Spot(GameHarness game, (int Row, int Column) a, (int Row, int Column) b) =>
        game.SpotBetween(BoardGeometry.CellTop(a.Row, a.Column), BoardGeometry.CellTop(b.Row, b.Column)).Transform.Position;
}
