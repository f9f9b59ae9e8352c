namespace Roadblock.Engine.Audio;

/// <summary>Makes the game's sounds from tones: mono 16-bit samples, so no sound file ships with the game.</summary>
public static class SoundSynth
{
    /// <summary>Samples per second of the made sounds.</summary>
    public const int SampleRate = 22050;

    /// <summary>The samples of one sound.</summary>
    public static short[] Make(SoundEffect effect) => effect switch
    {
        SoundEffect.RoadChosen => Tones((660f, 880f, 0.07f)),
        SoundEffect.Hop => Tones((300f, 520f, 0.09f)),
        SoundEffect.WallPlaced => Tones((180f, 120f, 0.12f), (90f, 90f, 0.05f)),
        SoundEffect.WallFlyBack => Tones((520f, 260f, 0.16f)),
        SoundEffect.Win => Tones((523f, 523f, 0.1f), (659f, 659f, 0.1f), (784f, 784f, 0.1f), (1047f, 1047f, 0.22f)),
        SoundEffect.Loss => Tones((392f, 392f, 0.14f), (330f, 330f, 0.14f), (262f, 220f, 0.3f)),
        SoundEffect.Click => Tones((1200f, 1000f, 0.03f)),
        _ => [],
    };

    /// <summary>Tones one after another, each a glide from one pitch to another over some seconds with a soft envelope.</summary>
    private static short[] Tones(params (float From, float To, float Seconds)[] tones)
    {
        var samples = new List<short>();
        foreach (var (from, to, seconds) in tones)
        {
            var count = (int)(seconds * SampleRate);
            var phase = 0.0;
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)count;
                phase += 2.0 * Math.PI * (from + ((to - from) * t)) / SampleRate;

                // A quick rise and a falling tail keep each tone free of clicks.
                var envelope = MathF.Min(1f, i / (SampleRate * 0.004f)) * (1f - t) * (1f - t);
                var wave = (Math.Sin(phase) * 0.8) + (Math.Sin(phase * 2.0) * 0.2);
                samples.Add((short)(wave * envelope * short.MaxValue * 0.5));
            }
        }

        return [.. samples];
    }
}
