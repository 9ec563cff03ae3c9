/*
 * Drives clip playback through a headless host with a fixed frame of 0.25 s and checks what the
 * clip's sampler wrote into a small component on the same object. Most tests go through Play,
 * which builds one object with a 2 s clip and an event at 1 s, then hand back the host, the
 * animation and the pose. Stepping the host moves game time, which moves the clip's state, which
 * calls the sampler. The expected numbers all follow from frames × 0.25 s × speed, folded by the
 * wrap mode.
 */
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// T starts at -1, a time no clip here produces, so reading 0 proves that the sampler has
    /// already run.
    /// </summary>
    sealed class Pose : Component { public float T = -1; public int Events; }

    /// <summary>
    /// The clip is already playing, and sampled at 0, when this returns, because it is assigned to
    /// Clip while the scene is being set up.
    /// </summary>
    static (HeadlessHost, Engine.Animation, Pose) Play(WrapMode mode, float speed = 1f)
    {
        var host = new HeadlessHost(0.25f);
        Engine.Animation anim = null!;
        Pose pose = null!;
        host.Start(s =>
        {
            var o = s.Create("o");
            pose = o.AddComponent<Pose>();
            var clip = new AnimationClip("move", 2f, (obj, t) => obj.GetComponent<Pose>()!.T = t, mode)
                .AddEvent(1f, obj => obj.GetComponent<Pose>()!.Events++);
            anim = o.AddComponent<Engine.Animation>();
            anim.AddClip(clip);
            anim["move"].Speed = speed;
            anim.Clip = clip;
        });
        return (host, anim, pose);
    }

    /// <summary>
    /// With a 2 s clip, 2.5 s becomes 2.5 - 2 = 0.5 when looping and 2 - 0.5 = 1.5 on the way back
    /// of a ping-pong. Once and ClampForever both hold 2, but Once also stops playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1f, 10, 0.5f, true)]       // 2.5 s
    [InlineData(WrapMode.PingPong, 1f, 10, 1.5f, true)]
    [InlineData(WrapMode.Once, 1f, 10, 2f, false)]
    [InlineData(WrapMode.ClampForever, 1f, 10, 2f, true)]
    [InlineData(WrapMode.Loop, 2f, 3, 1.5f, true)]        // 0.75 s at double speed
    [InlineData(WrapMode.Once, 0.5f, 6, 0.75f, true)]     // 1.5 s at half speed
    public void Clip_time_follows_wrap_mode_and_speed(WrapMode mode, float speed, int frames, float sampled, bool playing)
    {
        var (host, anim, pose) = Play(mode, speed);
        Assert.True(anim.IsPlayingClip("move"));
        Assert.Equal(0f, pose.T);
        host.Step(frames);
        Assert.Equal(sampled, pose.T, 4);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 3)]       // passes 1 s at 1, 3, 5
    [InlineData(WrapMode.PingPong, 3)]   // clip time 1 at 1, 3, 5
    [InlineData(WrapMode.Once, 1)]
    public void Events_fire_each_time_their_moment_is_passed(WrapMode mode, int expected)
    {
        var (host, _, pose) = Play(mode);
        // This ends between the passes at 5 s and 7 s, so rounding can't add or lose an event.
        // Once has stopped at 2 s and keeps its single one.
        host.Step(22); // 5.5 s
        Assert.Equal(expected, pose.Events);
    }

    [Fact]
    public void State_time_normalized_time_stop_and_game_time_scale()
    {
        var (host, anim, pose) = Play(WrapMode.Loop);
        host.Step(2);
        var state = anim["move"];
        Assert.Equal(0.5f, state.Time, 4);
        Assert.Equal(0.25f, state.NormalizedTime, 4);
        Assert.Equal(2f, state.Length);

        // Animation follows scaled time, so four frames at scale 0 leave the pose where it was.
        host.Clock.TimeScale = 0;
        host.Step(4);
        Assert.Equal(0.5f, pose.T, 4);
        host.Clock.TimeScale = 1;

        // Stop rewinds the state to 0 but doesn't sample the clip, so the pose keeps its last
        // value of 0.5 through the next frames.
        anim.Stop();
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, state.Time);
        host.Step(2);
        Assert.Equal(0.5f, pose.T, 4);

        // Play samples at time 0 at once, so the pose changes without a step. An unknown name
        // gives false here, while the indexer throws.
        Assert.True(anim.Play("move"));
        Assert.Equal(0f, pose.T);
        Assert.False(anim.Play("missing"));
        Assert.Throws<KeyNotFoundException>(() => anim["missing"]);
    }

    [Fact]
    public void Cloned_objects_play_their_own_states()
    {
        var (host, anim, _) = Play(WrapMode.Loop);
        host.Step(2);
        // The copy has its own states: doubling its speed must leave the source at 1. After one
        // more frame the source is at 0.5 + 0.25 = 0.75 and the copy at 0.25 × 2 = 0.5.
        var copy = host.Runtime.Instantiate(anim.SceneObject).GetComponent<Engine.Animation>()!;
        copy["move"].Speed = 2;
        Assert.Equal(1f, anim["move"].Speed);
        host.Step();
        Assert.Equal(0.75f, anim["move"].Time, 4);
        Assert.Equal(0.5f, copy["move"].Time, 4); // started afresh when it was enabled
        Assert.NotSame(anim["move"], copy["move"]);
    }

    [Fact]
    public void Advancing_a_playing_clip_allocates_nothing()
    {
        var (host, anim, pose) = Play(WrapMode.Loop);
        host.Step(5); // past the event at 1 s: only a firing event makes its call
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 100 × 0.005 s moves the clip from 1.25 s to about 1.75 s, so the measured stretch
        // crosses neither the event at 1 s nor the wrap at 2 s.
        for (int i = 0; i < 100; i++) anim.Advance(0.005f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(pose.T >= 0);
    }

    [Fact]
    public void A_clip_played_by_an_event_is_advanced_in_the_same_frame()
    {
        var host = new HeadlessHost(0.25f);
        Engine.Animation anim = null!;
        Pose pose = null!;
        host.Start(s =>
        {
            var o = s.Create("o");
            pose = o.AddComponent<Pose>();
            // This sampler counts its own calls in Events, so the total tells how often "other"
            // was sampled, not how many clip events fired.
            var other = new AnimationClip("other", 2f, (obj, t) => obj.GetComponent<Pose>()!.Events++, WrapMode.Loop);
            var clip = new AnimationClip("move", 2f, (obj, t) => obj.GetComponent<Pose>()!.T = t, WrapMode.Loop)
                .AddEvent(0.5f, obj => obj.GetComponent<Engine.Animation>()!.Play("other"));
            anim = o.AddComponent<Engine.Animation>();
            anim.AddClip(clip);
            anim.AddClip(other);
            anim.Clip = clip;
        });
        // The second frame ends exactly at 0.5 without firing: a frame's span includes its start
        // but not its end. "move" isn't sampled again after the switch, so T stays at 0.5.
        host.Step(3); // the event fires in the third frame (0.5 → 0.75)
        Assert.False(anim.IsPlayingClip("move"));
        Assert.True(anim.IsPlayingClip("other"));
        Assert.Equal(0.25f, anim["other"].Time, 4);
        Assert.Equal(2, pose.Events); // sampled when played and when advanced
        Assert.Equal(0.5f, pose.T, 4);
    }
}
