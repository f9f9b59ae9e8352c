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
        var spot = game.SpotBetween(enemy, enemy + (direction == 0 ? new Vector3(0f, 0f, 2f) : new Vector3(2f, 0f, 0f)));
        var forward = spot.Tag == GameTags.Rot90;
        var offset = forward ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];

        game.DragPiece(piece, spot.Transform.Position + offset);

        Assert.True(piece.isPlace, $"a drop {offset} from the spot flew back");
        Assert.Equal(spot.Transform.Position.X, piece.Transform.Position.X, 3);
        Assert.Equal(spot.Transform.Position.Z, piece.Transform.Position.Z, 3);
        var expected = forward ? piece.rot90 : piece.rot180;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, piece.Transform.Rotation)) > 0.9999f, "the placed wall is not turned across its road");
        Assert.NotEqual(0, game.Manager.queue);
    }

    [Fact]
    public void A_drop_far_from_every_spot_across_a_road_flies_back()
    {
        using var game = new GameHarness().Start();
        var guide = game.Engine.FindObjectOfType<WallGuide>()!;
        var far = new Vector3(BoardGeometry.X(-1), 0f, BoardGeometry.Z(2));
        Assert.Null(guide.Nearest(far));
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        var start = piece.Transform.Position;

        game.DragPiece(piece, far);

        Assert.False(piece.isPlace);
        Assert.Equal(start, piece.Transform.Position);
        Assert.Equal(0, game.Manager.queue);
    }

    [Fact]
    public void Free_spots_across_roads_light_up_only_while_a_piece_is_held_in_the_players_turn()
    {
        using var game = new GameHarness().Start();
        var guide = game.Engine.FindObjectOfType<WallGuide>()!;
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        Assert.NotEmpty(guide.Spots);
        Assert.All(guide.Spots, s => Assert.False(s.Glow.Enabled));

        piece.mouseClick = true;
        game.Frame();
        Assert.All(guide.Spots, s => Assert.True(s.Glow.Enabled));

        piece.mouseClick = false;
        game.Frame();
        Assert.All(guide.Spots, s => Assert.False(s.Glow.Enabled));
    }
}
