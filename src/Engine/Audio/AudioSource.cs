namespace Uwolnij.Engine;

/// <summary>Sound samples: mono, or interleaved when <see cref="Channels"/> is above 1; each −1 … 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }

    /// <summary>Frames (one sample per channel) in the clip.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds at normal pitch.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>A mono clip of <paramref name="seconds"/> whose samples are <paramref name="sample"/>(t) for t in seconds, clamped to −1 … 1.</summary>
    public static AudioClip FromGenerator(string name, float seconds, int sampleRate, Func<float, float> sample)
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        int n = (int)MathF.Round(seconds * sampleRate);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            var v = sample(i / (float)sampleRate);
            data[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, sampleRate, 1, data);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

/// <summary>
/// Plays clips through the runtime's <see cref="AudioMixer"/>. Playback is timed on the
/// unscaled real clock (sound goes on while the time scale is 0), so <see cref="IsPlaying"/>
/// turns false when the clip's length divided by <see cref="Pitch"/> has passed in real time,
/// unless <see cref="Loop"/> is set. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    double _startedAt, _endsAt;
    bool _playing;
    readonly List<double> _oneShotEnds = new();

    public AudioClip? Clip { get; set; }
    bool _loop;

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            bool was = IsPlaying;
            _loop = value;
            if (!was) return;
            // Ends after the pass now under way.
            if (!value && Clip is { Length: > 0 } c)
            {
                double pass = c.Length / _pitch, now = Now;
                _endsAt = now + (pass - (now - _startedAt) % pass);
            }
            Mixer?.Enqueue(new AudioCommand(AudioCommandKind.Update, this, Clip, _volume, _loop, _pitch));
        }
    }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (IsPlaying) Mixer?.Enqueue(new AudioCommand(AudioCommandKind.Update, this, Clip, _volume, Loop, _pitch));
        }
    }

    /// <summary>Playback speed (and pitch) factor; above 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var p = float.IsNaN(value) || value <= 0 ? 0.01f : value;
            if (p == _pitch) return;
            if (IsPlaying && !Loop)
            {
                // Keep the position in the clip: the rest plays at the new speed.
                double now = Now, left = (_endsAt - now) * _pitch / p;
                _endsAt = now + left;
            }
            _pitch = p;
            if (IsPlaying) Mixer?.Enqueue(new AudioCommand(AudioCommandKind.Update, this, Clip, _volume, Loop, _pitch));
        }
    }

    /// <summary>Number of <see cref="Play"/> and <see cref="PlayOneShot"/> calls that started a sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Whether the main clip is sounding (one-shots not included).</summary>
    public bool IsPlaying => _playing && (Loop || Now < _endsAt);

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            double now = Now;
            _oneShotEnds.RemoveAll(e => e <= now);
            return _oneShotEnds.Count;
        }
    }

    /// <summary>Seconds into the main clip (wrapped when looping), 0 when stopped.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsPlaying || Clip is null) return 0f;
            var t = (float)((Now - _startedAt) * _pitch);
            return Loop && Clip.Length > 0 ? t % Clip.Length : MathF.Min(t, Clip.Length);
        }
    }

    double Now => SceneObject?.Runtime?.Clock.RealTime ?? 0;
    AudioMixer? Mixer => IsActiveAndEnabled ? SceneObject.Runtime?.Audio : null;

    /// <summary>Starts <see cref="Clip"/> from the beginning (nothing without a clip, or while the source is not live).</summary>
    public void Play()
    {
        var mixer = Mixer;
        if (Clip is null || mixer is null) return;
        _playing = true;
        _startedAt = Now;
        _endsAt = _startedAt + Clip.Length / _pitch;
        PlayCount++;
        mixer.Enqueue(new AudioCommand(AudioCommandKind.Play, this, Clip, _volume, Loop, _pitch));
    }

    /// <summary>Plays <paramref name="clip"/> once over the source's own sound, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var mixer = Mixer;
        if (mixer is null) return;
        var v = Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f) * _volume;
        PlayCount++;
        _oneShotEnds.Add(Now + clip.Length / _pitch);
        mixer.Enqueue(new AudioCommand(AudioCommandKind.PlayOneShot, this, clip, v, false, _pitch));
    }

    /// <summary>Silences the clip and the one-shots of this source.</summary>
    public void Stop()
    {
        bool any = _playing || _oneShotEnds.Count > 0;
        _playing = false;
        _oneShotEnds.Clear();
        if (any) SceneObject?.Runtime?.Audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, this, Clip, _volume, Loop, _pitch));
    }

    protected internal override void OnCreate()
    {
        // A clone of a playing source starts silent.
        _playing = false;
        _oneShotEnds.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
