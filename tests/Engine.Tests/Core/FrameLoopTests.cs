/*
 * Checks the order of the phases inside one frame and how the clock turns frame lengths into
 * physics steps. A probe on a scene object writes its callbacks to a journal, counts them, and
 * runs hooks that a test attaches to a phase. The host is built with a chosen frame length and
 * stepped by hand, so the expected counts can be worked out from frames × length × time scale,
 * divided by a physics step of 0.02 s.
 */
using System.Collections;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

public class FrameLoopTests
{
    readonly Journal _j = new();

    [Fact]
    public void A_frame_runs_input_physics_updates_tasks_late_updates_destruction_then_the_scene_switch()
    {
        // The frame is as long as a physics step, so each frame has exactly one physics step and
        // the expected list is fixed.
        var host = new HeadlessHost(1f / 50f);
        host.Runtime.RegisterScene("next", s => s.Create("n").Probe("next", _j, quiet: true));
        Probe a = null!;
        host.Start(s => a = s.Create("a").Probe("a", _j));
        a.StartTask(Loop());
        // The first frame gets OnStart and the start of the task out of the way. Clearing the
        // journal then leaves a single ordinary frame to compare.
        host.Step();
        _j.Clear();

        bool sawPress = false;
        a.WhenPhysics = p => sawPress = p.Input.PointerWentDown;
        // Both requests are made in the same late update. The journal shows that the object is
        // destroyed first and the new scene is created afterwards, still within this frame.
        a.WhenLate = p => { p.SceneObject.Destroy(); p.Runtime.LoadScene("next"); };
        host.Input.PressPointer();
        host.Step();

        Assert.True(sawPress);
        Assert.Equal(new[] { "a.physics", "a.update", "a.task", "a.late", "a.disable", "a.destroy", "next.create", "next.enable" }, _j.Lines);
        Assert.Equal("next", host.Runtime.ActiveScene!.Name);

        IEnumerator Loop()
        {
            while (true) { yield return null; _j.Add("a.task"); }
        }
    }

    /// <summary>
    /// Time left over from a frame is carried to the next. Six frames of 1/60 s make 0.1 s, which
    /// is 5 steps, so one frame has none. At 1/30 s a frame is worth 1.67 steps, so some frames run
    /// two, and 30 frames still add up to 50.
    /// </summary>
    [Theory]
    // frame length, time scale, frames, physics steps in all, most steps in one frame
    [InlineData(1f / 60f, 1f, 6, 5, 1)]
    [InlineData(1f / 60f, 1f, 60, 50, 1)]
    [InlineData(1f / 50f, 1f, 50, 50, 1)]
    [InlineData(1f / 30f, 1f, 30, 50, 2)]
    [InlineData(1f / 60f, 2f, 30, 50, 2)]
    [InlineData(1f / 60f, 0.5f, 12, 5, 1)]
    [InlineData(1f / 60f, 0f, 120, 0, 0)]
    public void Physics_steps_follow_the_accumulated_scaled_time(float frame, float scale, int frames, int steps, int mostPerFrame)
    {
        var host = new HeadlessHost(frame);
        Probe p = null!;
        host.Start(s => p = s.Create("a").Probe("a", _j, quiet: true));
        host.Clock.TimeScale = scale;
        int most = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = p.PhysicsSteps;
            host.Step();
            most = Math.Max(most, p.PhysicsSteps - before);
        }
        Assert.Equal(steps, p.PhysicsSteps);
        Assert.Equal(mostPerFrame, most);
    }

    /// <summary>
    /// Uncapped, a 5 s frame would need 250 steps of 0.02 s. The upper bound is the allowed physics
    /// time divided by the step, rounded up, with one step to spare for time carried over.
    /// </summary>
    [Fact]
    public void A_long_stall_is_capped_instead_of_snowballing()
    {
        var host = new HeadlessHost(5f);
        Probe p = null!;
        host.Start(s => p = s.Create("a").Probe("a", _j, quiet: true));
        host.Step();
        Assert.InRange(p.PhysicsSteps, 1, (int)MathF.Ceiling(host.Clock.MaxPhysicsTimePerFrame / host.Clock.PhysicsStep) + 1);
    }

    [Fact]
    public void Clock_reports_scaled_and_real_time()
    {
        var host = new HeadlessHost(0.1f);
        var seen = new List<(float Dt, float Unscaled)>();
        var physicsDt = new List<float>();
        host.Start(s => s.Create("a").Probe("a", _j, quiet: true, setup: p =>
        {
            p.WhenUpdated = x => seen.Add((x.Time.DeltaTime, x.Time.UnscaledDeltaTime));
            p.WhenPhysics = x => physicsDt.Add(x.Time.DeltaTime);
        }));
        host.Step(2);
        host.Clock.TimeScale = 0.5f;
        host.Step(2);
        host.Clock.TimeScale = 0f;
        host.Step(2);

        Assert.Equal(new[] { 0.1f, 0.1f, 0.05f, 0.05f, 0f, 0f }, seen.Select(s => s.Dt));
        Assert.All(seen, s => Assert.Equal(0.1f, s.Unscaled));
        // Two frames each at scale 1, 0.5 and 0 give 0.2 + 0.1 + 0 = 0.3 s of game time, against 6
        // × 0.1 = 0.6 s of real time. Physics follows game time: 0.3 / 0.02 = 15 steps.
        Assert.Equal(0.3, host.Clock.GameTime, 5);
        Assert.Equal(0.6, host.Clock.RealTime, 5);
        Assert.Equal(6, host.Clock.Frame);
        Assert.Equal(15, physicsDt.Count);
        // Inside a physics callback DeltaTime is the fixed step, whatever the time scale. Scaling
        // changes how many steps run, not their length.
        Assert.All(physicsDt, dt => Assert.Equal(host.Clock.PhysicsStep, dt));
        Assert.Equal(0f, host.Clock.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Clock.TimeScale = -1f);
    }

    [Fact]
    public void Failing_physics_callback_is_reported_and_the_frame_goes_on()
    {
        // With this switched off, the host collects component errors instead of throwing from
        // Step. The updates must still reach 10, one per frame.
        var host = new HeadlessHost { FailOnComponentErrors = false };
        Probe p = null!;
        host.Start(s => p = s.Create("a").Probe("a", _j, quiet: true, setup: x => x.WhenPhysics = _ => throw new InvalidOperationException("physics")));
        host.Step(10);
        Assert.Equal(10, p.Updates);
        Assert.NotEmpty(host.Errors);
        Assert.All(host.Errors, e => Assert.Contains("OnPhysicsStep", e.Where));
    }
}
