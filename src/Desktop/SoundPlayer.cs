/*
 * Turns queued audio commands into raylib sounds, with one voice for each playback that is under
 * way. Play drains the runtime's queue, applies the commands in order, then calls Tidy, which
 * replays or frees voices that have ended. Start gets a clip's sound from the SoundOf cache and
 * plays an alias of it, filed under its source so that later stop and update commands can find it.
 * Looping depends on Play being called regularly, because only Tidy restarts a sound. Dispose
 * releases the voices, then the cached sounds, then the device.
 */
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop;

/// <summary>
/// Plays the runtime's audio commands through raylib when the machine has an audio device; without
/// one the commands are still drained every frame and nothing sounds.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    sealed class Voice
    {
        public RL.Sound Sound;
        public bool Loop;
        public bool OneShot;
    }

    readonly Runtime _runtime;
    /// <summary>
    /// Keyed by instance, so two clips with equal contents are loaded separately. Entries stay
    /// until Dispose, because live aliases use their sample data.
    /// </summary>
    readonly Dictionary<AudioClip, RL.Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, List<Voice>> _voices = new(ReferenceEqualityComparer.Instance);

    public SoundPlayer(Runtime runtime)
    {
        _runtime = runtime;
        try
        {
            RL.Raylib.InitAudioDevice();
            Enabled = RL.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or export leaves the player silent instead of stopping the
            // program.
            Enabled = false;
        }
    }

    /// <summary>Whether an audio device is open.</summary>
    public bool Enabled { get; }

    /// <summary>Drains this frame's commands and plays them.</summary>
    public void Play()
    {
        var commands = _runtime.Audio.Drain();
        if (!Enabled) return;
        RL.Raylib.SetMasterVolume(_runtime.Audio.MasterVolume);
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case AudioCommandKind.Play:
                    // A new Play replaces the source's main voice, even when the clip is null, but
                    // lets its one-shots ring on.
                    StopSource(c.Source, oneShotsToo: false);
                    if (c.Clip is not null) Start(c.Source, c.Clip, c.Volume, c.Pitch, c.Loop, oneShot: false);
                    break;
                case AudioCommandKind.PlayOneShot:
                    if (c.Clip is not null) Start(c.Source, c.Clip, c.Volume, c.Pitch, loop: false, oneShot: true);
                    break;
                case AudioCommandKind.Stop:
                    StopSource(c.Source, oneShotsToo: true);
                    break;
                case AudioCommandKind.Update:
                    if (_voices.TryGetValue(c.Source, out var list))
                        foreach (var v in list.Where(v => !v.OneShot))
                        {
                            RL.Raylib.SetSoundVolume(v.Sound, c.Volume);
                            RL.Raylib.SetSoundPitch(v.Sound, c.Pitch);
                            // Tidy reads this only once the voice has ended, so clearing it lets
                            // the current pass finish.
                            v.Loop = c.Loop;
                        }
                    break;
            }
        }
        Tidy();
    }

    void Start(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        // An alias shares the cached sound's samples but has its own volume, pitch and position,
        // so one clip can overlap itself.
        var sound = RL.Raylib.LoadSoundAlias(SoundOf(clip));
        RL.Raylib.SetSoundVolume(sound, volume);
        RL.Raylib.SetSoundPitch(sound, pitch);
        RL.Raylib.PlaySound(sound);
        if (!_voices.TryGetValue(source, out var list)) _voices[source] = list = new();
        list.Add(new Voice { Sound = sound, Loop = loop, OneShot = oneShot });
    }

    RL.Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        unsafe
        {
            // The array is pinned only for the load, which is enough because raylib converts the
            // samples into its own buffer.
            fixed (float* data = clip.Samples)
            {
                var wave = new RL.Wave
                {
                    SampleCount = (uint)clip.FrameCount, // raylib 5 reads this as the frame count
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                s = RL.Raylib.LoadSoundFromWave(wave);
            }
        }
        _clips[clip] = s;
        return s;
    }

    void StopSource(AudioSource source, bool oneShotsToo)
    {
        if (!_voices.TryGetValue(source, out var list)) return;
        // ToList takes a copy first, since removing from the list while enumerating it would
        // throw.
        foreach (var v in list.Where(v => oneShotsToo || !v.OneShot).ToList())
        {
            RL.Raylib.StopSound(v.Sound);
            RL.Raylib.UnloadSoundAlias(v.Sound);
            list.Remove(v);
        }
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones.</summary>
    void Tidy()
    {
        foreach (var (source, list) in _voices.ToList())
        {
            // Walking backwards keeps RemoveAt from shifting entries not yet visited.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var v = list[i];
                if (RL.Raylib.IsSoundPlaying(v.Sound)) continue;
                if (v.Loop && source.Exists) { RL.Raylib.PlaySound(v.Sound); continue; }
                RL.Raylib.UnloadSoundAlias(v.Sound);
                list.RemoveAt(i);
            }
            // Either nothing is left to track, or the source is gone and its voices still sounding
            // must be cut off.
            if (list.Count == 0 || !source.Exists)
            {
                foreach (var v in list) { RL.Raylib.StopSound(v.Sound); RL.Raylib.UnloadSoundAlias(v.Sound); }
                _voices.Remove(source);
            }
        }
    }

    public void Dispose()
    {
        if (!Enabled) return;
        // Aliases go first because they point into the sample data that UnloadSound frees below.
        foreach (var list in _voices.Values)
            foreach (var v in list) { RL.Raylib.StopSound(v.Sound); RL.Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _clips.Values) RL.Raylib.UnloadSound(s);
        _clips.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
