namespace Roadblock.Engine.Audio;

/// <summary>
/// Makes the soft looping themes, one per board: four bars of a chord progression as a slow pad, a low
/// bass note per bar and a plucked arpeggio, at a board's own key and tempo. The loop is seamless: tails
/// that run past the end are laid over its start.
/// </summary>
public static class ThemeSynth
{
    /// <summary>Number of themes.</summary>
    public const int Count = 4;

    private static readonly Theme[] Themes =
    [
        new(100f, [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]], 0.5f),
        new(88f, [[57, 60, 64], [55, 59, 62], [53, 57, 60], [55, 59, 62]], 0.45f),
        new(92f, [[53, 57, 60], [50, 53, 57], [55, 58, 62], [48, 52, 55]], 0.5f),
        new(76f, [[52, 55, 59], [48, 52, 55], [55, 59, 62], [50, 54, 57]], 0.3f),
    ];

    /// <summary>The order the arpeggio walks a chord's notes (3 is the root an octave up).</summary>
    private static readonly int[] Walk = [0, 1, 2, 3, 2, 1, 2, 1];

    /// <summary>The samples of theme <paramref name="theme"/> (wrapped into 0 to <see cref="Count"/> - 1), one loop long.</summary>
    public static short[] Make(int theme)
    {
        var score = Themes[((theme % Count) + Count) % Count];
        var beat = 60f / score.Tempo;
        var bar = beat * 4f;
        var mix = new float[(int)MathF.Round(bar * score.Chords.Length * SoundSynth.SampleRate)];
        for (var b = 0; b < score.Chords.Length; b++)
        {
            var chord = score.Chords[b];
            var barStart = b * bar;
            foreach (var note in chord)
            {
                SoundSynth.AddVoice(mix, new Voice(barStart, bar * 1.15f, Pitch(note), Pitch(note), 0.22f, 0.6f, 0.08f, 0f, bar * 0.3f), 0, wrap: true);
            }

            SoundSynth.AddVoice(mix, new Voice(barStart, bar, Pitch(chord[0] - 24), Pitch(chord[0] - 24), 0.35f, 1.2f, 0.15f, 0f, 0.02f), 0, wrap: true);
            for (var step = 0; step < 8; step++)
            {
                var index = Walk[step];
                var note = index == 3 ? chord[0] + 12 : chord[index];
                var level = score.Pluck * (step % 2 == 0 ? 1f : 0.7f);
                SoundSynth.AddVoice(mix, new Voice(barStart + (step * beat / 2f), beat * 1.5f, Pitch(note + 12), Pitch(note + 12), level, 5f, 0.3f, 0f, 0.004f), 0, wrap: true);
            }
        }

        return SoundSynth.Normalise(mix, 0.35f);
    }

    private static float Pitch(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private sealed record Theme(float Tempo, int[][] Chords, float Pluck);
}
