/*
 * Steps the level and measures its motion and mood: the opponent's ring, the wall piece's flight
 * and landing, the camera's shake and field of view, the shadow quality, the music theme and the
 * flag's ripple. Tests that need the level act through the harness, advance it by frames or
 * seconds, and then sample transforms or log lines. The field-of-view and flag tests call static
 * functions and need no running game. ShadowTuner keeps static state, so the test that lets it
 * watch the frame rate resets it before and after.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Tests.Scenes;

/// <summary>The level's motion, played on the engine's clock in a headless level.</summary>
[Collection(GameCollection.Name)]
public sealed class MotionLookTests
{
    [Fact]
    public void The_ring_under_the_opponent_pulses_through_the_hand_over_and_is_gone_in_the_players_turn()
    {
        using var game = new GameHarness().Start();
        var ring = game.Engine.AllObjects.Single(o => o.Name == "Ring").GetBehaviour<MeshRenderer>()!;
        game.Frame();
        Assert.False(ring.Enabled);

        game.Manager.QueueSwap();
        game.Frame();
        Assert.Equal(2, game.Manager.queue);
        Assert.True(ring.Enabled);
        var sizes = new List<float>();
        // The size is sampled after each frame, since the swell and the restart show only in the
        // whole series.
        for (var i = 0; i < 80; i++)
        {
            game.Frame();
            sizes.Add(ring.Transform.LocalScale.X);
        }

        // Within the two seconds of the hand-over it swells, starts again small, and swells again.
        Assert.True(sizes.Max() - sizes.Min() > 0.5f, $"sizes {sizes.Min()}..{sizes.Max()}");
        // Each size is paired with the one after it. A single drop between neighbours is enough to
        // tell a pulse from steady growth.
        Assert.Contains(sizes.Zip(sizes.Skip(1)), pair => pair.Second < pair.First);

        game.RunUntilPlayerTurn();
        game.Frame();
        Assert.False(ring.Enabled);
    }

    [Fact]
    public void A_placed_wall_drops_in_with_a_bounce_and_dust_and_one_let_go_flies_back_eased()
    {
        using var game = new GameHarness().Start();
        var piece = game.Engine.FindObjectsOfType<WallDrag>()[0];
        var landing = piece.GetBehaviour<WallLanding>()!;
        // The landing animates the body apart from the piece. The piece itself is at its final
        // place at once, so the distance between the two measures the animation.
        var body = landing.Body!;
        var enemy = game.Enemy.Transform.Position;

        // Let go away from every spot: the piece is back on the tray at once, its body on the way there.
        var startWorld = body.Position;
        game.DragPiece(piece, new Vector3(0f, 0f, BoardGeometry.Z(-1) - 0.5f));
        Assert.False(piece.isPlace);
        Assert.True(Vector3.Distance(body.Position, piece.Transform.Position) > 0.3f, "the body should still be flying back");
        // The extra 0.05 s carries the clock past the end of the flight, so the body is checked at
        // rest and not on its last stretch.
        game.Seconds(WallLanding.FlySeconds + 0.05);
        Assert.True(Vector3.Distance(body.Position, startWorld) < 1e-3f, $"the body must come to rest on the tray, {body.Position} vs {startWorld}");

        // Placed in front of the opponent: the body starts high, touches down, bounces, raises dust and settles.
        game.DragPiece(piece, new Vector3(enemy.X, 0f, enemy.Z + 1f));
        Assert.True(piece.isPlace);
        var heights = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // The height is read before the frame is run, so the first entry is the body's height
            // at the moment of placing.
            heights.Add(body.Position.Y - piece.Transform.Position.Y);
            game.Frame();
        }

        Assert.True(heights[0] > 0.8f, $"drop starts at {heights[0]}");
        // FindIndex gives -1 when the body never comes within 0.05 of the piece and 0 when it
        // starts there. Both fail the test for touch > 0, and a later height above 0.08 then
        // proves the bounce.
        var touch = heights.FindIndex(h => h < 0.05f);
        Assert.True(touch > 0 && heights.Skip(touch).Max() > 0.08f, "the piece should bounce after touching down");
        Assert.True(MathF.Abs(heights[^1]) < 1e-3f);
        Assert.True(landing.Dust!.LiveCount > 0 || game.Engine.FindObjectsOfType<ParticleEmitter>().Any(e => e.SceneObject.Name == "Dust" && e.LiveCount > 0));
    }

    [Fact]
    public void A_loss_shakes_the_camera_gently_and_it_comes_back_to_rest()
    {
        using var game = new GameHarness().Start();
        var camera = game.Engine.Graphics.MainCamera!;
        var rest = camera.Transform.Position;

        game.Manager.Fail();
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            game.Frame();
            offsets.Add(Vector3.Distance(camera.Transform.Position, rest));
        }

        // The peak of the first ten frames has a lower bound, so that there is a shake at all, and
        // an upper one, so that it stays gentle.
        Assert.InRange(offsets.Take(10).Max(), 0.05f, 0.6f);
        Assert.True(offsets[^1] < 1e-4f, $"the camera is {offsets[^1]} from rest a second later");
    }

    /// <summary>
    /// An expected value of 0 marks the window where the angle must widen instead of staying at 46.
    /// 1080 by 1920 is exactly 9:16, or 0.5625, and still keeps it; 400 by 960 is narrower, about
    /// 0.417.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 46f)]
    [InlineData(1920, 1080, 46f)]
    [InlineData(400, 960, 0f)]
    public void The_camera_widens_its_view_on_windows_narrower_than_the_board_and_keeps_it_otherwise(int width, int height, float expected)
    {
        var narrowest = CameraRig.FieldOfViewFor(46f, 9f / 16f);
        var fov = CameraRig.FieldOfViewFor(46f, width / (float)height);
        if (expected > 0f)
        {
            Assert.Equal(expected, fov, 3);
        }
        else
        {
            // The half width in view stays what it is at 9:16.
            var halfWidth = MathF.Tan(fov * MathF.PI / 360f) * (width / (float)height);
            // With 46 degrees at 9:16 the half width is tan 23° × 0.5625, about 0.239. At 400 by
            // 960 that needs a half angle of about 29.8°, so a view of about 59.6°.
            Assert.Equal(MathF.Tan(narrowest * MathF.PI / 360f) * (9f / 16f), halfWidth, 4);
            Assert.True(fov > 50f);
        }
    }

    [Theory]
    [InlineData(1f, ShadowQuality.High)]
    [InlineData(0.9f, ShadowQuality.High)]
    [InlineData(0.75f, ShadowQuality.Low)]
    [InlineData(0.5f, ShadowQuality.Off)]
    public void Shadows_follow_the_render_scale_and_say_when_they_change(float scale, ShadowQuality expected)
    {
        using var game = new GameHarness().Start();
        game.Engine.Screen.RenderScale = scale;
        game.Frames(2);

        Assert.Equal(expected, game.Engine.Graphics.Shadows);
        // A change must be logged, and without a change there must be no such line. The row that
        // ends at Off also needs a line starting from high.
        Assert.Equal(expected != ShadowQuality.High, game.Lines.Any(l => l.Text.StartsWith("Shadows high -> ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1.0 / 60.0, ShadowQuality.High, ShadowQuality.High)]
    [InlineData(1.0 / 40.0, ShadowQuality.Low, ShadowQuality.Off)]
    public void In_a_window_too_slow_for_smooth_frames_the_shadows_step_down_and_say_why(double frame, ShadowQuality afterOne, ShadowQuality afterTwo)
    {
        ShadowTuner.ResetForTests();
        try
        {
            using var game = new GameHarness().Start();
            game.Engine.FindObjectOfType<ShadowTuner>()!.WatchesFrameRate = true;

            // Full render scale alone leaves the shadows at high, so a step down here comes from
            // the frame rate.
            game.Engine.Screen.RenderScale = 1f;
            // Covers the warm-up and one watch, with 0.2 s to spare so that the verdict has been
            // reached. The second call covers another watch. At 40 frames a second each watch
            // costs one step, from high to low to off.
            Frames(game, ShadowTuner.WarmUpSeconds + ShadowTuner.WatchSeconds + 0.2, frame);
            Assert.Equal(afterOne, game.Engine.Graphics.Shadows);
            Frames(game, ShadowTuner.WatchSeconds + 0.2, frame);
            Assert.Equal(afterTwo, game.Engine.Graphics.Shadows);
            Assert.Equal(afterTwo == ShadowQuality.Off, game.Lines.Any(l => l.Text.StartsWith("Shadows low -> off: 40 frames a second", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even after a failed assertion, so the static state does not leak into later
            // tests.
            ShadowTuner.ResetForTests();
        }
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 1.01 s at 1/40 s a frame is 40.4 and runs
    /// 41 frames.
    /// </summary>
    private static void Frames(GameHarness game, double seconds, double frame) => game.Frames((int)Math.Ceiling(seconds / frame), frame);

    [Fact]
    public void Each_board_plays_its_own_theme_and_the_title_card_stays_away_without_a_window()
    {
        using var game = new GameHarness(store => store.SetInt(GameKeys.LastLevel, 3)).Start();

        Assert.Equal(2, game.Engine.Audio.Theme);
        // The card's object may exist while inactive, so the check is on being active in the
        // hierarchy, not on existing.
        Assert.DoesNotContain(game.Engine.AllObjects, o => o.Name == "Title card" && o.ActiveInHierarchy);
    }

    [Fact]
    public void A_flags_strips_ripple_one_after_another()
    {
        var first = Enumerable.Range(0, 100).Select(i => FlagWave.TurnAt(0, i * 0.02)).ToArray();
        var last = Enumerable.Range(0, 100).Select(i => FlagWave.TurnAt(FlagWave.Strips - 1, i * 0.02)).ToArray();

        Assert.True(last.Max() > first.Max(), "the free end swings wider than the edge at the pole");
        // The samples lie 0.02 s apart over just under two seconds, so a later index of the peak
        // is a later time.
        Assert.True(Array.IndexOf(last, last.Max()) > Array.IndexOf(first, first.Max()), "the free end swings later");
    }
}
