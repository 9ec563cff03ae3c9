using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>The catch's sounds, synthesised: a throw's whoosh, a hit's thump with a chime, a missile's burst.</summary>
public static class Sounds
{
    const int Rate = 22050;

    static AudioClip? _throw, _hit, _explosion, _shatter;

    /// <summary>A breathy sweep from high to low with a rising sparkle on top.</summary>
    public static AudioClip Throw => _throw ??= Make("Throw", 0.4f, 101, (t, noise) =>
    {
        float env = MathF.Sin(MathF.PI * Math.Clamp(t / 0.4f, 0f, 1f));
        env *= env;
        float sweep = noise.Band(1800f - 3200f * t, 0.35f);
        float chirp = MathF.Sin(MathF.Tau * (600f * t + 2400f * t * t)) * 0.25f * MathF.Exp(-t * 6f);
        return (sweep * 0.9f + chirp) * env * 0.8f;
    });

    /// <summary>A soft low thump under a two-note chime.</summary>
    public static AudioClip Hit => _hit ??= Make("Hit", 0.5f, 202, (t, noise) =>
    {
        float thump = MathF.Sin(MathF.Tau * (150f * t - 90f * t * t)) * MathF.Exp(-t * 14f);
        float click = noise.White() * MathF.Exp(-t * 80f) * 0.4f;
        float chime = (MathF.Sin(MathF.Tau * 1318.5f * t) + 0.7f * MathF.Sin(MathF.Tau * 1975.5f * t)) * 0.22f * MathF.Exp(-t * 7f);
        return (thump * 0.85f + click + chime) * 0.8f;
    });

    /// <summary>A burst of noise that dies away over a low rumble, with a glittering tail.</summary>
    public static AudioClip Explosion => _explosion ??= Make("Explosion", 0.8f, 303, (t, noise) =>
    {
        float burst = noise.Band(900f * MathF.Exp(-t * 3f) + 120f, 0.5f) * MathF.Exp(-t * 7f);
        float rumble = MathF.Sin(MathF.Tau * (70f * t - 20f * t * t)) * MathF.Exp(-t * 5f) * 0.6f;
        float glitter = MathF.Sin(MathF.Tau * 2637f * t) * (noise.White() > 0.7f ? 1f : 0f) * 0.12f * MathF.Exp(-t * 4f);
        float attack = Math.Clamp(t / 0.004f, 0f, 1f);
        return (burst + rumble + glitter) * attack * 0.85f;
    });

    /// <summary>Glass breaking: a sharp crack, then high bell-like shards ringing out at random.</summary>
    public static AudioClip Shatter => _shatter ??= Make("Shatter", 0.9f, 404, (t, noise) =>
    {
        float crack = noise.Band(3200f, 0.6f) * MathF.Exp(-t * 30f);
        float shards = 0f;
        ReadOnlySpan<float> tones = [2793f, 3520f, 4186f, 4699f, 5274f];
        for (int k = 0; k < tones.Length; k++)
        {
            float start = 0.03f + 0.09f * k * k / 4f;
            if (t < start) continue;
            float u = t - start;
            shards += MathF.Sin(MathF.Tau * tones[k] * u) * MathF.Exp(-u * (9f + 2f * k)) * 0.3f;
        }
        float tinkle = noise.White() * (noise.White() > 0.85f ? 1f : 0f) * 0.1f * MathF.Exp(-t * 5f);
        return crack * 0.9f + shards + tinkle;
    });

    /// <summary>Samples the sound, then scales it so that its loudest sample is at <see cref="Peak"/> (no clipping).</summary>
    static AudioClip Make(string name, float seconds, int seed, Func<float, Noise, float> sample)
    {
        var noise = new Noise(seed, Rate);
        var data = new float[(int)MathF.Round(seconds * Rate)];
        float peak = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float v = sample(i / (float)Rate, noise);
            data[i] = float.IsFinite(v) ? v : 0f;
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }
        if (peak > 0f)
            for (int i = 0; i < data.Length; i++) data[i] *= Peak / peak;
        return new AudioClip(name, Rate, 1, data);
    }

    const float Peak = 0.85f;

    /// <summary>Seeded noise with a simple resonant filter, advanced one sample per call.</summary>
    sealed class Noise(int seed, int rate)
    {
        readonly Random _random = new(seed);
        float _low, _band;

        public float White() => (float)(_random.NextDouble() * 2 - 1);

        /// <summary>Noise through a state-variable band-pass at <paramref name="hz"/>.</summary>
        public float Band(float hz, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(hz, 40f, rate / 4f) / rate);
            float high = White() - _low - q * _band;
            _band += f * high;
            _low += f * _band;
            return _band;
        }
    }
}
