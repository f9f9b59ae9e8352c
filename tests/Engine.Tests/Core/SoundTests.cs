/*
 * Checks the synthesised effects and themes as raw 16-bit samples, what AudioOutput passes on to
 * its device, and the byte layout of a wave file. The synth tests measure the sample arrays
 * directly and need no device. The AudioOutput tests attach a RecordingDevice, which keeps the
 * calls it receives in order, and compare that list exactly, so a surplus or missing call fails as
 * well as a wrong value.
 */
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
        // Widened to int first because Math.Abs throws on short.MinValue. The integer division
        // gives 4095, so the peak must reach at least 4096 of 32767.
        Assert.True(samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 8, "too quiet to hear");
        // 600 is just under 2 percent of full scale.
        Assert.True(Math.Abs((int)samples[0]) < 600 && Math.Abs((int)samples[^1]) < 600, "a sound that starts or stops loud clicks");
    }

    [Fact]
    public void Muted_or_silent_output_sends_nothing_to_the_device_and_volume_stays_in_range()
    {
        var device = new RecordingDevice();
        // Volume is set far above the range on purpose; the device must be given 1 for the Hop
        // below.
        var audio = new AudioOutput { Device = device, Volume = 3f };
        audio.Play(SoundEffect.Hop);
        audio.Muted = true;
        audio.Play(SoundEffect.Win);
        audio.Muted = false;
        audio.Volume = 0f;
        audio.Play(SoundEffect.Loss);

        Assert.Equal([(SoundEffect.Hop, 1f)], device.Played);
        // The count and the last effect follow the requests, including the two that were muted or
        // at zero volume, while the device saw only one.
        Assert.Equal(3, audio.PlayCount);
        Assert.Equal(SoundEffect.Loss, audio.LastPlayed);
    }

    [Fact]
    public void Each_sound_has_several_layers_and_the_win_rises_while_the_loss_falls()
    {
        // Goes through the enum itself, so a newly added effect is covered here without a change;
        // the InlineData list above has to be extended by hand.
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            Assert.True(SoundSynth.Layers(effect).Length >= 2, $"{effect} is a single tone");
        }

        // The pitch of the layer sounding last: a win ends above where it began, a loss below.
        static float Last(SoundEffect e) => SoundSynth.Layers(e).OrderBy(v => v.Start).ThenBy(v => v.From).Last().To;
        // Layers with the same Start keep their given order here, as OrderBy is stable. Last
        // settles such a tie by taking the layer with the highest From.
        static float First(SoundEffect e) => SoundSynth.Layers(e).OrderBy(v => v.Start).First().From;
        Assert.True(Last(SoundEffect.Win) > First(SoundEffect.Win) * 1.5f);
        Assert.True(Last(SoundEffect.Loss) < First(SoundEffect.Loss));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_theme_is_a_soft_seamless_loop_of_several_seconds(int theme)
    {
        var samples = ThemeSynth.Make(theme);

        Assert.InRange(samples.Length / (double)SoundSynth.SampleRate, 6.0, 20.0);
        var peak = samples.Max(s => Math.Abs((int)s));
        // In whole numbers the peak must lie from 6553 to 16383, about a fifth to a half of full
        // scale, which leaves room for effects on top.
        Assert.InRange(peak, short.MaxValue / 5, short.MaxValue / 2);

        // Across the loop point the wave moves no more than its usual step between neighbouring samples.
        var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(a - b)).ToArray();
        var seam = Math.Abs(samples[^1] - samples[0]);
        Assert.True(seam <= steps.Max(), $"loop seam {seam}, largest step {steps.Max()}");
        // For theme 3 this asks for theme 4, so Make must accept that number too and give
        // different samples.
        Assert.NotEqual(samples, ThemeSynth.Make(theme + 1));
    }

    [Fact]
    public void The_theme_follows_volume_mute_and_music_share_and_stops_for_none()
    {
        var device = new RecordingDevice();
        // Initialisers run in written order. With Device last, the first report already carries
        // 0.8 * 0.5 = 0.4, with -1 for no theme.
        var audio = new AudioOutput { Volume = 0.8f, MusicVolume = 0.5f, Device = device };
        audio.Theme = 2;
        audio.Muted = true;
        audio.Muted = false;
        audio.MusicVolume = 0f;
        audio.Theme = -5;

        // Muting and a zero music share keep theme 2 and send volume 0; they do not switch to -1.
        // The negative theme -5 reaches the device as -1.
        Assert.Equal([(-1, 0.4f), (2, 0.4f), (2, 0f), (2, 0.4f), (2, 0f), (-1, 0f)], device.Themes.Select(t => (t.Theme, MathF.Round(t.Volume, 3))));
    }

    [Fact]
    public void A_wave_image_has_the_riff_header_and_the_samples_little_endian()
    {
        var file = WaveFile.Mono16(new short[] { 1, -2, 300 }, 22050);

        Assert.Equal(WaveFile.HeaderSize + 6, file.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(file, 24));
        Assert.Equal(6, BitConverter.ToInt32(file, 40));
        // 300 is hex 012C, stored as 2C 01; with its bytes swapped it would read back as 11265.
        // The three samples take 6 bytes, the length found at offset 40.
        Assert.Equal([1, -2, 300], [BitConverter.ToInt16(file, 44), BitConverter.ToInt16(file, 46), BitConverter.ToInt16(file, 48)]);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<(SoundEffect, float)> Played { get; } = [];

        public List<(int Theme, float Volume)> Themes { get; } = [];

        public void Play(SoundEffect effect, float volume) => Played.Add((effect, volume));

        public void SetTheme(int theme, float volume) => Themes.Add((theme, volume));
    }
}
