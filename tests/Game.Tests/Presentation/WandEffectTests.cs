/*
 * Plays the wand's effect from the fire button to its end and checks the animations, lights,
 * particles and hit reporting. Start builds the wand with optional targets through
 * WandEffects.Build, and Fire presses the button for one frame; after that the tests step the host
 * and read the effect's fields. A hit travels through the static flag FireBoltCollision.wandHit: a
 * particle raises it, the wand answers with a hit routine, and the routine clears it. Because of
 * such statics, everything is reset around each test.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Presentation;
using Uwolnij.Game.Scenes;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Presentation;

/// <summary>The wand's effect sequence as the builder makes it, stepped at 60 frames a second.</summary>
[Collection(Support.GameCollection.Name)]
public sealed class WandEffectTests : IDisposable
{
    readonly HeadlessHost _host = new();
    MagicWandFX _fx = null!;
    SceneObject _tip = null!;

    public WandEffectTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// The debug log is built with the scene because hits are reported there. The tip sits one unit
    /// in front of the wand, so targets further along z are in the line of fire.
    /// </summary>
    void Start(params Vector3[] targets)
    {
        _host.Start(scene =>
        {
            Ui.DebugLog(scene);
            var wand = scene.Create("Wand");
            _tip = new SceneObject("Tip", wand);
            _tip.Transform.LocalPosition = new Vector3(0, 0, 1);
            var colliders = targets.Select(p =>
            {
                var o = scene.Create("Target");
                o.Transform.Position = p;
                var c = o.AddComponent<SphereCollider>();
                c.Radius = 1f;
                return (Collider)c;
            }).ToList();
            _fx = WandEffects.Build(_tip, colliders);
        });
        _host.Step();
    }

    /// <summary>
    /// Returns one frame into the sequence, with the button released for the next step. Later
    /// timings have to count that frame.
    /// </summary>
    void Fire()
    {
        _host.Input.PressButton(MagicWandFX.FireButton);
        _host.Step();
        _host.Input.ReleaseButton(MagicWandFX.FireButton);
    }

    /// <summary>
    /// Reads as empty when no debug text exists, so a missing log fails the assertions and does not
    /// throw.
    /// </summary>
    string Log => DebugText.Instance?.Text?.Text ?? "";

    [Fact]
    public void At_start_the_effect_hangs_hidden_on_the_wand_with_both_clips_at_double_speed()
    {
        Start();
        Assert.False(_fx.wand_FX!.ActiveSelf);
        Assert.Same(_tip.Transform, _fx.wand_FX.Transform.Parent);
        Assert.Equal(2f, _fx.animA!["spiral"].Speed);
        Assert.Equal(2f, _fx.animB!["firebolt"].Speed);
    }

    /// <summary>
    /// A sequence lasts 2.8 seconds: a press after one second falls inside it, and a press after
    /// three finds the wand idle.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(3f, true)]
    public void Fire1_while_firing_is_ignored_and_starts_a_new_sequence_once_idle(float after, bool starts)
    {
        Start();
        Fire();
        Assert.True(_fx.wandMagicActive);
        Assert.True(_fx.wand_FX!.ActiveSelf);
        Assert.Null(_fx.wand_FX.Transform.Parent);
        Assert.Equal(5f, _fx.animA!["spiral"].Speed);
        Assert.True(_fx.animB!.IsPlayingClip("firebolt"));

        // Fire has already used one frame, so it is taken off to arrive at the given time since
        // the press.
        _host.StepSeconds(after - _host.FrameSeconds);
        Assert.Equal(after < MagicWandFX.FireSeconds, _fx.wandMagicActive);
        if (!starts)
        {
            Fire();
            // The light fades out within half a second, so it is dark by now. A press that
            // restarted the sequence would have lit it again.
            Assert.Equal(0f, _fx.fireBoltLight!.Intensity);
            // Still the first sequence: it ends 2.8 s after the first press.
            _host.StepSeconds(MagicWandFX.FireSeconds - after + _host.FrameSeconds);
            Assert.False(_fx.wandMagicActive);
            Assert.False(_fx.wand_FX.ActiveSelf);
            return;
        }
        Assert.False(_fx.wand_FX.ActiveSelf);
        Assert.Same(_tip.Transform, _fx.wand_FX.Transform.Parent);
        Assert.Equal(_fx.wand_FX_LocationNode!.Transform.Position, _fx.wand_FX.Transform.Position);
        Fire();
        Assert.True(_fx.wandMagicActive);
        Assert.True(_fx.wand_FX.ActiveSelf);
        // A new sequence starts the light at 4 and one frame takes it to about 3.87, so a value
        // above 3.5 means it was just relit.
        Assert.True(_fx.fireBoltLight!.Intensity > 3.5f);
    }

    [Fact]
    public void Both_light_fades_fall_from_below_their_peak_to_zero_in_half_a_second()
    {
        Start();
        var bolt = new List<float>();
        var tip = new List<float>();
        Fire();
        bolt.Add(_fx.fireBoltLight!.Intensity);
        tip.Add(_fx.wandFireLight!.Intensity);
        // 45 frames go well past the end of the fade, so the last checks can see that the lights
        // stay dark.
        for (int i = 0; i < 45; i++)
        {
            _host.Step();
            bolt.Add(_fx.fireBoltLight.Intensity);
            tip.Add(_fx.wandFireLight.Intensity);
        }
        float dt = _host.FrameSeconds;
        // The first reading comes after one frame of fading: 4 * (1 - 2/60) is about 3.867, and 5
        // * (1 - 2/60) about 4.833.
        Assert.Equal(4f * (1 - 2 * dt), bolt[0], 4);
        Assert.Equal(5f * (1 - 2 * dt), tip[0], 4);
        int zeroAt = bolt.IndexOf(0f);
        // Half a second is 30 frames, and index 0 is already the first, so zero is due near index
        // 29. A light that never reaches zero gives -1 and fails here.
        Assert.InRange(zeroAt, 28, 30);          // 0.5 s at 60 frames a second
        Assert.Equal(zeroAt, tip.IndexOf(0f));
        for (int i = 1; i <= zeroAt; i++) Assert.True(bolt[i] < bolt[i - 1]);
        Assert.All(bolt.Skip(zeroAt), v => Assert.Equal(0f, v));
        Assert.All(tip.Skip(zeroAt), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_fire_bolt_particle_in_a_target_logs_the_hit_and_stops_both_animations()
    {
        // The sphere's near side is at z = 3, two units in front of the tip.
        Start(new Vector3(0, 0, 4));
        Fire();
        // 170 frames are about 2.8 seconds, the length of one firing, so the hit has to come from
        // this shot.
        _host.StepUntil(() => FireBoltCollision.wandHit, maxFrames: 170, what: "a particle in the target");
        // The flag is raised in the particles' update; the wand sees it in its next frame.
        _host.Step();
        Assert.Contains("Collision!", Log);
        _host.StepUntil(() => !FireBoltCollision.wandHit, maxFrames: 30, what: "the hit routine");
        Assert.False(_fx.animA!.IsPlaying);
        Assert.False(_fx.animB!.IsPlaying);
    }

    /// <summary>
    /// The flag is raised by hand, without firing. The wand reacts to its state and not to its
    /// change, so three frames give three log lines.
    /// </summary>
    [Fact]
    public void Every_frame_with_the_hit_flag_set_starts_a_hit_routine()
    {
        Start();
        FireBoltCollision.wandHit = true;
        _host.Step(3);
        Assert.Equal(3, Log.Split('\n').Count(l => l == "Collision!"));
        _host.StepSeconds(MagicWandFX.HitSeconds);
        Assert.False(FireBoltCollision.wandHit);
        // Frames before the flag was cleared logged further lines, so the count is taken now and
        // must then stand still for ten frames.
        int lines = Log.Split('\n').Count(l => l == "Collision!");
        _host.Step(10);
        Assert.Equal(lines, Log.Split('\n').Count(l => l == "Collision!"));
    }
}
