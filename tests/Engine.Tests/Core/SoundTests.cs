using Roadblock.Engine.Audio;

namespace Roadblock.Engine.Tests.Core;

public sealed class SoundTests
{
    [Theory]
    [InlineData(SoundEffect.RoadChosen)]
    [InlineData(SoundEffect.Hop)]
    [InlineData(SoundEffect.WallPlaced)]
    [InlineData(SoundEffect.WallFlyBack)]
    [InlineData(SoundEffect.Win)]
    [InlineData(SoundEffect.Loss)]
    [InlineData(SoundEffect.Click)]
    public void Each_sound_is_short_audible_and_starts_and_ends_quietly(SoundEffect effect)
    {
        var samples = SoundSynth.Make(effect);

        var seconds = samples.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02, 1.0);
        Assert.True(samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 8, "too quiet to hear");
        Assert.True(Math.Abs((int)samples[0]) < 600 && Math.Abs((int)samples[^1]) < 600, "a sound that starts or stops loud clicks");
    }

    [Fact]
    public void Muted_or_silent_output_sends_nothing_to_the_device_and_volume_stays_in_range()
    {
        var device = new RecordingDevice();
        var audio = new AudioOutput { Device = device, Volume = 3f };
        audio.Play(SoundEffect.Hop);
        audio.Muted = true;
        audio.Play(SoundEffect.Win);
        audio.Muted = false;
        audio.Volume = 0f;
        audio.Play(SoundEffect.Loss);

        Assert.Equal([(SoundEffect.Hop, 1f)], device.Played);
        Assert.Equal(3, audio.PlayCount);
        Assert.Equal(SoundEffect.Loss, audio.LastPlayed);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<(SoundEffect, float)> Played { get; } = [];

        public void Play(SoundEffect effect, float volume) => Played.Add((effect, volume));
    }
}
