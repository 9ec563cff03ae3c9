using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The intro's two music tracks, synthesised: a calm arpeggio for the park at night and a dark
/// pulse for the wizard. Both loop without a seam (whole bars) and are made once per run.
/// </summary>
public static class ComicMusic
{
    public const int SampleRate = 22050;

    static AudioClip? _park, _wizard;

    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A plucked tone: a few harmonics under a fast attack and an exponential fall.</summary>
    static float Pluck(float f, float t, float decay) =>
        t < 0 ? 0 : MathF.Min(1, t * 200) * MathF.Exp(-t * decay) *
        (MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(4 * MathF.PI * f * t) + 0.12f * MathF.Sin(6 * MathF.PI * f * t));

    /// <summary>"Nocny park": A minor, F, C, G, broken chords in eighths at 90 beats a minute, with a soft pad.</summary>
    public static AudioClip Park() => _park ??= Build("nocny-park", 90, [[57, 60, 64, 69], [53, 57, 60, 65], [48, 52, 55, 60], [55, 59, 62, 67]], dark: false);

    /// <summary>"Czarnoksiężnik": D minor with its tritone, a slow pulse in the bass at 70 beats a minute.</summary>
    public static AudioClip Wizard() => _wizard ??= Build("czarnoksieznik", 70, [[50, 53, 57, 56], [46, 50, 53, 56], [50, 53, 57, 56], [45, 49, 52, 56]], dark: true);

    static AudioClip Build(string name, float bpm, int[][] chords, bool dark)
    {
        float beat = 60f / bpm, bar = beat * 4;
        float length = bar * chords.Length * 2;
        return AudioClip.FromGenerator(name, length, SampleRate, t =>
        {
            int barIndex = (int)(t / bar) % chords.Length;
            var chord = chords[barIndex];
            float inBar = t % bar;
            float v = 0;
            // Pad: the chord's lower notes, slowly breathing.
            float pad = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / bar);
            foreach (int n in chord.Take(3)) v += 0.05f * pad * MathF.Sin(2 * MathF.PI * Note(n - 12) * t);
            if (!dark)
            {
                float eighth = beat / 2;
                int step = (int)(inBar / eighth);
                int n = chord[step % 4] + (step >= 4 ? 12 : 0);
                v += 0.22f * Pluck(Note(n), inBar - step * eighth, 4.5f);
            }
            else
            {
                int b = (int)(inBar / beat);
                float tb = inBar - b * beat;
                v += 0.32f * Pluck(Note(chord[0] - 24), tb, 3f) * (b % 2 == 0 ? 1f : 0.6f);
                float tremolo = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 5 * t);
                v += 0.06f * tremolo * MathF.Sin(2 * MathF.PI * Note(chord[3]) * t);
                if (b == 3) v += 0.15f * Pluck(Note(chord[1] + 12), tb, 6f);
            }
            return v;
        });
    }
}
