namespace Roadblock.Engine.Audio;

/// <summary>
/// Makes the game's sounds from layered tones, each with its own envelope: mono 16-bit samples, so no
/// sound file ships with the game.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of the made sounds.</summary>
    public const int SampleRate = 22050;

    /// <summary>The samples of one sound.</summary>
    public static short[] Make(SoundEffect effect) => Mix(0.6f, Layers(effect));

    /// <summary>The layers of one sound.</summary>
    public static Voice[] Layers(SoundEffect effect) => effect switch
    {
        // A bright two-note chirp over a soft body.
        SoundEffect.RoadChosen => [new(0f, 0.09f, 660f, 700f, 0.8f, 18f), new(0.05f, 0.12f, 880f, 940f, 0.7f, 16f), new(0f, 0.15f, 330f, 350f, 0.3f, 12f, 0.1f)],

        // An upward swoop with a little air as the figure leaves the ground.
        SoundEffect.Hop => [new(0f, 0.16f, 280f, 620f, 0.8f, 10f, 0.3f), new(0f, 0.06f, 1200f, 1400f, 0.2f, 40f, 0f, 0.6f)],

        // A wooden knock: a low thump, a hollow body and a short noisy click.
        SoundEffect.WallPlaced => [new(0f, 0.22f, 150f, 90f, 1f, 14f, 0.2f), new(0f, 0.12f, 420f, 380f, 0.45f, 26f, 0.4f), new(0f, 0.03f, 2000f, 2000f, 0.35f, 90f, 0f, 1f, 0.001f)],

        // A falling whoosh back to the tray.
        SoundEffect.WallFlyBack => [new(0f, 0.28f, 640f, 240f, 0.6f, 7f, 0.2f), new(0f, 0.28f, 900f, 500f, 0.25f, 7f, 0f, 0.8f)],

        // A rising arpeggio over a held chord, ending on a bright top note.
        SoundEffect.Win =>
        [
            new(0f, 0.3f, 523f, 523f, 0.7f, 5f), new(0.11f, 0.3f, 659f, 659f, 0.7f, 5f), new(0.22f, 0.3f, 784f, 784f, 0.7f, 5f),
            new(0.33f, 0.62f, 1047f, 1047f, 0.8f, 3.5f, 0.35f), new(0.33f, 0.62f, 523f, 523f, 0.35f, 3f, 0.1f), new(0.33f, 0.62f, 659f, 659f, 0.3f, 3f, 0.1f),
        ],

        // Three falling notes, the last one sagging, over a low hum.
        SoundEffect.Loss =>
        [
            new(0f, 0.25f, 392f, 392f, 0.7f, 6f), new(0.18f, 0.25f, 330f, 330f, 0.7f, 6f), new(0.36f, 0.55f, 262f, 208f, 0.8f, 3f),
            new(0f, 0.9f, 98f, 92f, 0.3f, 2f, 0.05f),
        ],

        SoundEffect.Click => [new(0f, 0.04f, 1300f, 1000f, 0.7f, 60f, 0.2f), new(0f, 0.015f, 3000f, 3000f, 0.2f, 120f, 0f, 1f, 0.001f)],
        _ => [],
    };

    /// <summary>Mixes layers into samples, scaled so the loudest sample reaches <paramref name="peak"/> of full scale.</summary>
    public static short[] Mix(float peak, params Voice[] voices)
    {
        var length = voices.Length == 0 ? 0 : voices.Max(v => v.Start + v.Seconds);
        var mix = new float[(int)MathF.Ceiling(length * SampleRate)];
        foreach (var voice in voices)
        {
            AddVoice(mix, voice, 0, wrap: false);
        }

        return Normalise(mix, peak);
    }

    /// <summary>Adds a voice into a buffer starting at an offset; with <paramref name="wrap"/> a tail past the end continues at the start.</summary>
    internal static void AddVoice(float[] into, Voice voice, int offset, bool wrap)
    {
        var start = offset + (int)(voice.Start * SampleRate);
        var count = (int)(voice.Seconds * SampleRate);
        var phase = 0.0;
        var noise = (uint)(start * 2654435761u) | 1u;
        for (var i = 0; i < count; i++)
        {
            var at = start + i;
            if (at >= into.Length)
            {
                if (!wrap)
                {
                    break;
                }

                at %= into.Length;
            }

            var t = i / (float)SampleRate;
            var along = i / (float)count;
            phase += 2.0 * Math.PI * (voice.From + ((voice.To - voice.From) * along)) / SampleRate;
            var wave = (Math.Sin(phase) * (1.0 - voice.Brightness)) + (Math.Sin(phase * 2.0) * voice.Brightness * 0.7) + (Math.Sin(phase * 3.0) * voice.Brightness * 0.3);
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var hiss = ((noise & 0xFFFF) / 32768.0) - 1.0;
            var sample = (wave * (1.0 - voice.Noise)) + (hiss * voice.Noise);

            // A quick rise, an exponential fall, and a short fade at the very end keep each layer free of clicks.
            var rise = MathF.Min(1f, t / MathF.Max(voice.Attack, 1e-4f));
            var fall = MathF.Exp(-voice.Decay * MathF.Max(0f, t - voice.Attack));
            var tail = MathF.Min(1f, (1f - along) * 20f);
            into[at] += (float)(sample * rise * fall * tail * voice.Level);
        }
    }

    internal static short[] Normalise(float[] mix, float peak)
    {
        var loudest = 0f;
        foreach (var s in mix)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        var gain = loudest > 0f ? peak * short.MaxValue / loudest : 0f;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Clamp(mix[i] * gain, short.MinValue, short.MaxValue);
        }

        return samples;
    }
}
