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
    static readonly Lock Making = new();

    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A plucked tone: a few harmonics under a fast attack and an exponential fall.</summary>
    static float Pluck(float f, float t, float decay) =>
        t < 0 ? 0 : MathF.Min(1, t * 200) * MathF.Exp(-t * decay) *
        (MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(4 * MathF.PI * f * t) + 0.12f * MathF.Sin(6 * MathF.PI * f * t));

    /// <summary>"Nocny park": A minor, F, C, G, broken chords in eighths at 90 beats a minute, with a soft pad.</summary>
    public static AudioClip Park() { lock (Making) return _park ??= Build("nocny-park", 90, [[57, 60, 64, 69], [53, 57, 60, 65], [48, 52, 55, 60], [55, 59, 62, 67]], dark: false); }

    /// <summary>"Czarnoksiężnik": D minor with its tritone, a slow pulse in the bass at 70 beats a minute.</summary>
    public static AudioClip Wizard() { lock (Making) return _wizard ??= Build("czarnoksieznik", 70, [[50, 53, 57, 56], [46, 50, 53, 56], [50, 53, 57, 56], [45, 49, 52, 56]], dark: true); }

    static AudioClip Build(string name, float bpm, int[][] chords, bool dark)
    {
        float beat = 60f / bpm, bar = beat * 4;
        float length = bar * chords.Length;
        // Frequencies per chord: the pad an octave down, the melody notes and their octave, the bass two down.
        var pad = chords.Select(c => c.Take(3).Select(n => Note(n - 12)).ToArray()).ToArray();
        var tones = chords.Select(c => c.Select(n => Note(n)).Concat(c.Select(n => Note(n + 12))).ToArray()).ToArray();
        var bass = chords.Select(c => Note(c[0] - 24)).ToArray();
        return AudioClip.FromGenerator(name, length, SampleRate, t =>
        {
            int barIndex = (int)(t / bar) % chords.Length;
            float inBar = t % bar;
            float v = 0;
            // Pad: the chord's lower notes, slowly breathing.
            float breath = 0.05f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / bar));
            foreach (float f in pad[barIndex]) v += breath * MathF.Sin(2 * MathF.PI * f * t);
            var tone = tones[barIndex];
            if (!dark)
            {
                float eighth = beat / 2;
                int step = (int)(inBar / eighth);
                v += 0.22f * Pluck(tone[(step % 4) + (step >= 4 ? 4 : 0)], inBar - step * eighth, 4.5f);
            }
            else
            {
                int b = (int)(inBar / beat);
                float tb = inBar - b * beat;
                v += 0.32f * Pluck(bass[barIndex], tb, 3f) * (b % 2 == 0 ? 1f : 0.6f);
                float tremolo = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 5 * t);
                v += 0.06f * tremolo * MathF.Sin(2 * MathF.PI * tone[3] * t);
                if (b == 3) v += 0.15f * Pluck(tone[5], tb, 6f);
            }
            return v;
        });
    }
}
