/*
 * Ends a level by a win given with a reason and checks what the player then sees. The harness runs
 * the game step by step, so each check follows a known number of frames or seconds. The confetti
 * emitter and the reason label are found by object name, so renaming either object breaks the
 * lookup.
 */
using Roadblock.Engine.Rendering;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class LevelEndLookTests
{
    [Fact]
    public void A_win_throws_confetti_over_the_board_beside_the_reason_the_level_gives()
    {
        using var game = new GameHarness().Start();
        var confetti = game.Engine.FindObjectsOfType<ParticleEmitter>().Single(e => e.SceneObject.Name == "Confetti");

        game.Manager.Win(Roadblock.Game.Board.LevelEndReason.OpponentWalledIn);
        game.Frames(2);
        Assert.Equal(ResultPresenter.ConfettiPieces, confetti.LiveCount);
        // The grandparent must be the win panel, so a "Reason" label under another panel is not
        // picked up by mistake.
        var reason = game.Engine.AllObjects.Single(o => o.Name == "Reason" && o.Transform.Parent?.Parent?.SceneObject == game.Manager.winPanel).GetBehaviour<Engine.UI.Label>();
        Assert.Equal(ResultReason.Text(Roadblock.Game.Board.LevelEndReason.OpponentWalledIn), reason?.Text);

        // Half a second on, the pieces are spread out in front of the camera.
        game.Seconds(0.5);
        var camera = game.Engine.Graphics.MainCamera!;
        var seen = Enumerable.Range(0, confetti.LiveCount).Count(i =>
        {
            var p = camera.WorldToScreenPoint(confetti.PositionOf(i));
            return p.Z > 0f && p.X >= 0f && p.X <= game.Engine.Screen.Width && p.Y >= 0f && p.Y <= game.Engine.Screen.Height;
        });
        Assert.True(seen > confetti.LiveCount / 2, $"only {seen} of {confetti.LiveCount} pieces are on screen");
    }
}
