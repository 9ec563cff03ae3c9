/*
 * Checks audio sources by the commands they queue, so no sound device is involved. A source turns
 * calls and property changes into commands, and Drain hands over the queue and empties it, which
 * makes the order of drains part of each test. Whether a source is still playing is worked out
 * from the clip length and unscaled time, advanced by a headless host in 0.1 s frames.
 */
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// 0.5 s × 8000 samples per second gives the 4000 mono samples checked below.
    /// </summary>
    static readonly AudioClip Beep = AudioClip.FromGenerator("beep", 0.5f, 8000, t => MathF.Sin(2 * MathF.PI * 440 * t));

    /// <summary>
    /// Awake playing is switched off first, and setup runs afterwards, so that a test can switch it
    /// on again before the source comes to life.
    /// </summary>
    static (HeadlessHost, AudioSource) Source(Action<AudioSource>? setup = null)
    {
        var host = new HeadlessHost(0.1f);
        AudioSource src = null!;
        host.Start(s =>
        {
            src = s.Create("speaker").AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            setup?.Invoke(src);
        });
        return (host, src);
    }

    [Fact]
    public void Generated_clips_hold_their_samples()
    {
        Assert.Equal(4000, Beep.Samples.Length);
        Assert.Equal(0.5f, Beep.Length, 4);
        Assert.Equal(1, Beep.Channels);
        Assert.All(Beep.Samples, v => Assert.InRange(v, -1f, 1f));
        // The generator returns 5 throughout, and samples are limited to the range -1 to 1, so
        // each one is stored as 1.
        var loud = AudioClip.FromGenerator("loud", 0.01f, 1000, _ => 5f);
        Assert.All(loud.Samples, v => Assert.Equal(1f, v));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.8f, 2f, 0.8f)]   // the scale is capped at 1
    public void One_shots_are_queued_with_the_source_volume_times_the_scale(float volume, float scale, float expected)
    {
        var (host, src) = Source(s => s.Volume = volume);
        // Empties the queue first, so that the single command found later can come from nothing
        // but the one-shot.
        host.Runtime.Audio.Drain();
        src.PlayOneShot(Beep, scale);
        var cmds = host.Runtime.Audio.Drain();
        var cmd = Assert.Single(cmds);
        Assert.Equal(AudioCommandKind.PlayOneShot, cmd.Kind);
        Assert.Same(Beep, cmd.Clip);
        Assert.Same(src, cmd.Source);
        Assert.Equal(expected, cmd.Volume, 4);
        Assert.False(cmd.Loop);
        // A one-shot counts as a play and is tracked on its own, but leaves IsPlaying false, which
        // stands for the source's main clip.
        Assert.Equal(1, src.PlayCount);
        Assert.Equal(1, src.OneShotsPlaying);
        Assert.False(src.IsPlaying);
        Assert.Empty(host.Runtime.Audio.Drain());
    }

    [Fact]
    public void Playing_ends_after_the_clip_in_real_time_even_when_game_time_stops()
    {
        var (host, src) = Source(s => s.Clip = Beep);
        host.Clock.TimeScale = 0;
        src.Play();
        Assert.True(src.IsPlaying);
        // The clip lasts 0.5 s: after 4 frames (0.4 s) it is still playing, after 6 (0.6 s) it has
        // ended, although game time stands still.
        host.Step(4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.PlaybackTime, 3);
        host.Step(2);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        host.Step(20);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // The queue holds two plays and one stop: the clip that ran out by itself queued no Stop,
        // the explicit call did.
        var kinds = host.Runtime.Audio.Drain().Select(c => c.Kind);
        Assert.Equal(new[] { AudioCommandKind.Play, AudioCommandKind.Play, AudioCommandKind.Stop }, kinds);
        Assert.Equal(2, src.PlayCount);
    }

    [Fact]
    public void Play_on_awake_disable_volume_changes_and_master_volume()
    {
        var (host, src) = Source(s => { s.Clip = Beep; s.PlayOnAwake = true; s.Loop = true; });
        var play = Assert.Single(host.Runtime.Audio.Drain());
        Assert.Equal(AudioCommandKind.Play, play.Kind);
        Assert.True(play.Loop);

        // Changing the volume of a playing source queues an Update with the new volume, and
        // disabling the source queues a Stop.
        src.Volume = 0.3f;
        var update = Assert.Single(host.Runtime.Audio.Drain());
        Assert.Equal((AudioCommandKind.Update, 0.3f), (update.Kind, update.Volume));

        src.Enabled = false;
        Assert.Equal(AudioCommandKind.Stop, Assert.Single(host.Runtime.Audio.Drain()).Kind);
        src.Play(); // not live: nothing
        Assert.Empty(host.Runtime.Audio.Drain());

        host.Runtime.Audio.MasterVolume = 3;
        Assert.Equal(1f, host.Runtime.Audio.MasterVolume);
        src.Volume = -1;
        Assert.Equal(0f, src.Volume);
    }
}
