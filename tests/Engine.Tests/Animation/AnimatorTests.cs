/*
 * Checks the state machine of an animator: conditions and exit times that start transitions, the
 * callbacks of state behaviours, direct jumps, and how a state samples its clip. Tests fill an
 * AnimatorController, mostly through Build, assign it to an animator in a headless host with 0.1 s
 * frames, and step the host so that transitions are evaluated. Behaviours write to one static
 * list, which a test has to clear before it reads the order of calls.
 */
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Instances given to a controller act as patterns: each animator answers GetBehaviour with an
    /// instance of its own. The call list is therefore static, while Updates counts for one
    /// instance.
    /// </summary>
    sealed class Trace : StateBehaviour
    {
        public static readonly List<string> Calls = new();
        public string Name = "";
        public int Updates;
        public override void OnStateEnter(Animator animator) => Calls.Add($"enter {Name}");
        public override void OnStateUpdate(Animator animator) => Updates++;
        public override void OnStateExit(Animator animator) => Calls.Add($"exit {Name}");
    }

    /// <summary>
    /// The controller is filled before the animator gets it. The first state added is the one the
    /// animator starts in, which the tests rely on.
    /// </summary>
    static (HeadlessHost, Animator) Build(Action<AnimatorController> setup)
    {
        var controller = new AnimatorController();
        setup(controller);
        var host = new HeadlessHost(0.1f);
        Animator animator = null!;
        host.Start(s =>
        {
            animator = s.Create("o").AddComponent<Animator>();
            animator.Controller = controller;
        });
        return (host, animator);
    }

    public enum Param { Int, Bool, Trigger }

    [Theory]
    [InlineData(Param.Int)]
    [InlineData(Param.Bool)]
    [InlineData(Param.Trigger)]
    public void Transitions_wait_for_their_condition(Param kind)
    {
        var (host, animator) = Build(c =>
        {
            var idle = c.AddState("Idle");
            var run = c.AddState("Run");
            switch (kind)
            {
                case Param.Int:
                    c.AddParameter("Mode", AnimatorParameterType.Int);
                    // Both conditions must hold together: 5 is greater than 1 but fails NotEqual,
                    // so the state stays Idle, while 2 passes both.
                    idle.AddTransition(run).When("Mode", AnimatorConditionMode.Greater, 1).When("Mode", AnimatorConditionMode.NotEqual, 5);
                    break;
                case Param.Bool:
                    c.AddParameter("Go", AnimatorParameterType.Bool);
                    idle.AddTransition(run).When("Go", AnimatorConditionMode.IsTrue);
                    break;
                case Param.Trigger:
                    c.AddParameter("Go", AnimatorParameterType.Trigger);
                    idle.AddTransition(run).When("Go", AnimatorConditionMode.IsTrue);
                    break;
            }
        });
        // No parameter has been set yet, so the defaults (0, false, not triggered) must not
        // satisfy any of the conditions.
        host.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);

        switch (kind)
        {
            case Param.Int:
                animator.SetInteger("Mode", 5);
                host.Step(2);
                Assert.Equal("Idle", animator.CurrentStateName);
                animator.SetInteger("Mode", 2);
                Assert.Equal(2, animator.GetInteger("Mode"));
                break;
            case Param.Bool:
                animator.SetBool("Go", true);
                Assert.True(animator.GetBool("Go"));
                break;
            case Param.Trigger:
                // Setting and resetting before a step leaves nothing for the transition to see, so
                // the two frames that follow stay in Idle.
                animator.SetTrigger("Go");
                animator.ResetTrigger("Go");
                host.Step(2);
                Assert.Equal("Idle", animator.CurrentStateName);
                animator.SetTrigger("Go");
                break;
        }
        host.Step();
        Assert.Equal("Run", animator.CurrentStateName);
        // Taking the transition uses up the trigger. A bool, by contrast, keeps its value until it
        // is set again.
        if (kind == Param.Trigger) Assert.False(animator.GetTrigger("Go"));
    }

    /// <summary>
    /// Both states use the same 1 s clip, so normalized time equals seconds × state speed. A leaves
    /// at normalized time 1, reached in the tenth frame: 1 + 8 frames give 0.9, and one more
    /// completes it.
    /// </summary>
    [Fact]
    public void Behaviours_hear_enter_and_exit_in_order_and_exit_time_waits()
    {
        Trace.Calls.Clear();
        var clip = new AnimationClip("wave", 1f);
        var (host, animator) = Build(c =>
        {
            c.AddParameter("Win", AnimatorParameterType.Bool);
            var a = c.AddState("A", clip);
            var b = c.AddState("B", clip, speed: 2f);
            a.AddBehaviour(new Trace { Name = "A" });
            b.AddBehaviour(new Trace { Name = "B" });
            a.AddTransition(b).AfterExitTime(1f);
            // This transition can start from whichever state is current, so it brings B back to A
            // without B having a transition of its own.
            c.AddAnyStateTransition(a).When("Win", AnimatorConditionMode.IsTrue);
        });
        host.Step();
        Assert.Equal(new[] { "enter A" }, Trace.Calls);
        host.Step(8); // 0.9 s
        Assert.Equal("A", animator.CurrentStateName);
        Assert.Equal(0.9f, animator.CurrentNormalizedTime, 3);
        host.Step();
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Equal(new[] { "enter A", "exit A", "enter B" }, Trace.Calls);

        // B starts from 0 when it is entered: 2 frames × 0.1 s × speed 2 = 0.4.
        host.Step(2);
        Assert.Equal(0.4f, animator.CurrentNormalizedTime, 3); // B plays at double speed
        animator.SetBool("Win", true);
        // "Win" stays true for all three frames, so A would be entered again and again if an
        // any-state transition could lead to the current state. A single "enter A" at the end of
        // the list shows that it doesn't.
        host.Step(3);
        Assert.Equal("A", animator.CurrentStateName); // any-state does not re-enter its own destination
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "exit B", "enter A" }, Trace.Calls);
        Assert.True(animator.GetBehaviour<Trace>()!.Updates > 0);
    }

    [Fact]
    public void Play_switches_at_once_and_each_animator_has_its_own_behaviours_and_parameters()
    {
        Trace.Calls.Clear();
        var controller = new AnimatorController();
        controller.AddParameter("Anim", AnimatorParameterType.Int, 3);
        controller.AddState("Idle").AddBehaviour(new Trace { Name = "Idle" });
        controller.AddState("Jump");
        var host = new HeadlessHost(0.1f);
        Animator one = null!, two = null!;
        host.Start(s =>
        {
            one = s.Create("one").AddComponent<Animator>();
            two = s.Create("two").AddComponent<Animator>();
            // Both animators share one controller, so the checks below show that parameter values,
            // the current state and behaviours belong to the animator. The controller supplies the
            // default, here 3.
            one.Controller = two.Controller = controller;
        });
        host.Step();
        Assert.Equal(3, one.GetInteger("Anim"));
        one.SetInteger("Anim", 1);
        Assert.Equal(3, two.GetInteger("Anim"));
        Assert.NotSame(one.GetBehaviour<Trace>(), two.GetBehaviour<Trace>());

        // Play changes the state without waiting for a step, and an unknown state name throws
        // instead of being ignored.
        one.Play("Jump");
        Assert.Equal("Jump", one.CurrentStateName);
        Assert.Equal("Idle", two.CurrentStateName);
        Assert.Throws<ArgumentException>(() => one.Play("Nope"));

        one.SetBool("Anim", true); // wrong type: warned and ignored
        Assert.Equal(1, one.GetInteger("Anim"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Anim'"));
    }

    /// <summary>
    /// After 0.7 s on a 0.5 s clip, the looping state samples 0.7 - 0.5 = 0.2 and the other one
    /// holds the end at 0.5.
    /// </summary>
    [Fact]
    public void The_current_clip_is_sampled_looping_or_clamped()
    {
        float last = -1;
        var clip = new AnimationClip("c", 0.5f, (_, t) => last = t);
        var (host, animator) = Build(c =>
        {
            c.AddState("Loop", clip, loop: true);
            c.AddState("Hold", clip, loop: false);
        });
        host.Step(7); // 0.7 s
        Assert.Equal(0.2f, last, 3);
        animator.Play("Hold");
        host.Step(7);
        Assert.Equal(0.5f, last, 3);
        // At speed 0 the state doesn't advance but its clip is still sampled: without that, last
        // would keep the 0.5 left by "Hold".
        animator.Speed = 0;
        animator.Play("Loop");
        host.Step(3);
        Assert.Equal(0f, last, 3);
    }
}
