/*
 * Swaps the engine's audio device for a recorder and checks which effects a move, a wall let go, a
 * wall placed and a win play. The list is cleared before each new action, so that an exact
 * comparison covers that action alone.
 */
using System.Numerics;
using Roadblock.Engine.Audio;
using Roadblock.Game.Board;

namespace Roadblock.Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class SoundCueTests
{
    [Fact]
    public void Moves_walls_and_the_result_each_make_their_sound()
    {
        using var game = new GameHarness().Start();
        var device = new Recorder();
        // The device is set after the start, so the list holds nothing played before the first
        // tap.
        game.Engine.Audio.Device = device;
        var heard = device.Heard;

        game.TapMarker(0);
        game.RunUntilPlayerTurn();
        // The tap's own sound must come first; the hops that follow may repeat, so they are only
        // searched for.
        Assert.Equal(SoundEffect.RoadChosen, heard[0]);
        game.Frame();
        Assert.Contains(SoundEffect.Hop, heard);

        heard.Clear();
        var pieces = game.Engine.FindObjectsOfType<WallDrag>();
        game.DragPiece(pieces[0], new Vector3(-6f, 0f, 4f));
        Assert.Equal([SoundEffect.WallFlyBack], heard);

        heard.Clear();
        var enemy = game.Enemy.Transform.Position;
        game.DragPiece(pieces[1], game.SpotBetween(enemy, enemy + new Vector3(0f, 0f, 2f)).Transform.Position);
        Assert.Equal([SoundEffect.WallPlaced], heard);

        heard.Clear();
        game.Manager.Win();
        game.Frame();
        Assert.Equal([SoundEffect.Win], heard);
    }

    private sealed class Recorder : IAudioDevice
    {
        public List<SoundEffect> Heard { get; } = [];

        public void Play(SoundEffect effect, float volume) => Heard.Add(effect);

        public void SetTheme(int theme, float volume)
        {
            // The level's music is not a cue.
        }
    }
}
