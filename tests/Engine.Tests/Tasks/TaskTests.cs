/*
 * Checks when tasks, which are C# iterators started on a component, run, wait and end. A headless
 * host is stepped frame by frame, while the routines and the two probes write to one shared
 * journal; a line such as t1.1@2 gives name, tick and frame. A test first calls Start, which
 * builds the scene and leaves the clock at frame 1 with an empty journal, so expected frame
 * numbers count on from 1. Ticks and WaitThen supply the common routines, and local iterators
 * cover the special cases.
 */
using System.Collections;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Tasks;

public class TaskTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so journal, host and probes
    /// are not shared between tests.
    /// </summary>
    readonly Journal _j = new();
    readonly HeadlessHost _host = new();
    Probe _a = null!, _b = null!;
    SceneObject _parent = null!;

    /// <summary>
    /// Probe a sits under parent and b at the root, so hiding parent affects a alone. The probes
    /// are quiet so that the journal holds task lines unless a test turns their logging on. The one
    /// Step puts the clock at frame 1, and Clear drops whatever was logged on the way.
    /// </summary>
    void Start()
    {
        _host.Start(s =>
        {
            _parent = s.Create("parent");
            _a = s.Create("a", _parent).Probe("a", _j, quiet: true);
            _b = s.Create("b").Probe("b", _j, quiet: true);
        });
        _host.Step();
        _j.Clear();
    }

    /// <summary>
    /// A bare waitable whose end the test decides by setting IsDone; it stands for any outside work
    /// a task may wait for.
    /// </summary>
    sealed class Request : IWaitable { public bool IsDone { get; set; } }

    /// <summary>
    /// Logs tick 0 before the first yield and then one tick per resume, so a count of n gives n + 1
    /// lines. With count 2 started in frame 1 the lines are .0@1, .1@2 and .2@3, and the routine
    /// ends in frame 3 right after the last. The default count makes it practically endless.
    /// </summary>
    IEnumerator Ticks(string name, int count = int.MaxValue)
    {
        _j.Add($"{name}.0@{_host.Clock.Frame}");
        for (int i = 1; i <= count; i++)
        {
            yield return null;
            _j.Add($"{name}.{i}@{_host.Clock.Frame}");
        }
    }

    [Fact]
    public void Task_runs_at_once_to_its_first_wait_and_then_once_a_frame_after_the_updates_in_start_order()
    {
        Start();
        _a.Quiet = _b.Quiet = false;
        _j.Clear();
        // Started on b first although a updates first: the expected t1 before t2 shows that task
        // order follows the StartTask calls, not the order of the objects.
        var first = _b.StartTask(Ticks("t1", 2));
        _a.StartTask(Ticks("t2", 2));
        Assert.Equal(new[] { "t1.0@1", "t2.0@1" }, _j.Lines);
        _j.Clear();
        _host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "t1.1@2", "t2.1@2", "a.late", "b.late" }, _j.Lines.Where(l => !l.EndsWith("physics")));
        _host.Step(2);
        Assert.False(first.IsRunning);
        Assert.Contains("t1.2@3", _j.Lines);
        Assert.Equal(0, _host.Runtime.Tasks.Count);
    }

    /// <summary>
    /// The expected frames follow from a step of 1/60 s: one game second takes 60 frames at scale
    /// 1, 60 / 5 = 12 at scale 5 and 60 / 0.5 = 120 at scale 0.5. At scale 0 game time stands
    /// still, and -1 marks a wait that must not end.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(5f, 12)]
    [InlineData(0.5f, 120)]
    [InlineData(0f, -1)]
    public void Wait_Seconds_counts_game_time(float scale, int framesToEnd)
    {
        Start();
        _host.Clock.TimeScale = scale;
        var t = _a.StartTask(WaitThen(Wait.Seconds(1f)));
        if (framesToEnd < 0)
        {
            _host.Step(600);
            Assert.True(t.IsRunning);
            return;
        }
        // Stopping one frame short and then taking one more step pins the exact frame, so a wait
        // that ends early fails as well as one that ends late.
        _host.Step(framesToEnd - 1);
        Assert.True(t.IsRunning);
        _host.Step();
        Assert.False(t.IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Wait_RealSeconds_ignores_the_time_scale(float scale)
    {
        Start();
        _host.Clock.TimeScale = scale;
        // Half a real second is 30 frames of 1/60 s at each scale, including 0, where a game-time
        // wait would hang.
        var t = _a.StartTask(WaitThen(Wait.RealSeconds(0.5f)));
        _host.Step(29);
        Assert.True(t.IsRunning);
        _host.Step();
        Assert.False(t.IsRunning);
    }

    /// <summary>
    /// Yields one wait of whatever kind and, when then is given, logs the frame in which the wait
    /// let go. A null wait is a plain one-frame wait.
    /// </summary>
    IEnumerator WaitThen(object? wait, string? then = null)
    {
        yield return wait;
        if (then is not null) _j.Add($"{then}@{_host.Clock.Frame}");
    }

    [Fact]
    public void Wait_Until_is_tested_after_the_updates_of_every_frame()
    {
        Start();
        bool flag = false;
        _a.StartTask(WaitThen(Wait.Until(() => flag), "until"));
        _b.StartTask(WaitThen(Wait.While(() => !flag), "while"));
        _host.Step(5);
        Assert.Empty(_j.Lines);
        _b.WhenUpdated = _ => flag = true;
        _host.Step();
        Assert.Equal(new[] { "until@7", "while@7" }, _j.Lines);
    }

    [Fact]
    public void Waiting_for_a_network_request_resumes_the_frame_after_it_completes()
    {
        Start();
        var request = new Request();
        var t = _a.StartTask(WaitThen(request, "answer"));
        // Yielding the waitable itself and wrapping it in Wait.For must behave alike, hence two
        // tasks on one request.
        var t2 = _b.StartTask(WaitThen(Wait.For(request), "for"));
        _host.Step(10);
        Assert.True(t.IsRunning);
        // Set between steps, after frame 11 has finished, so the next step, frame 12, is the first
        // that can see it.
        request.IsDone = true;
        _host.Step();
        Assert.Equal(new[] { "answer@12", "for@12" }, _j.Lines);
        Assert.False(t.IsRunning || t2.IsRunning);
    }

    [Fact]
    public void Waiting_for_another_task_resumes_in_the_frame_it_ends_even_if_it_started_later()
    {
        Start();
        // The waiter's iterator captures this variable, not its value, so it sees the handle
        // assigned after the waiter has started.
        TaskHandle? worker = null;
        // The waiter is ahead of the worker in start order, so on a single pass through the tasks
        // it would be looked at before the worker ends in frame 4. The expected waiter@4 demands
        // that it still resumes in that frame.
        _a.StartTask(Waiter());
        worker = _b.StartTask(Ticks("worker", 3));
        _host.Step(3);
        Assert.Equal(new[] { "worker.0@1", "worker.1@2", "worker.2@3", "worker.3@4", "waiter@4" }, _j.Lines);

        IEnumerator Waiter()
        {
            // StartTask runs the routine up to its first yield before it returns, so without this
            // wait the next line would yield null instead of the worker.
            yield return null; // the worker exists from here on
            yield return worker;
            _j.Add($"waiter@{_host.Clock.Frame}");
        }
    }

    /// <summary>
    /// A yielded IEnumerator becomes part of the outer task: its first part runs within the
    /// StartTask call, and its end in frame 3 costs the outer routine no extra frame.
    /// </summary>
    [Fact]
    public void Nested_routine_runs_inline_and_the_outer_goes_on_in_the_frame_it_ends()
    {
        Start();
        var t = _a.StartTask(Outer());
        Assert.Equal(new[] { "outer.begin@1", "inner.0@1" }, _j.Lines);
        _host.Step(2);
        Assert.Equal(new[] { "outer.begin@1", "inner.0@1", "inner.1@2", "inner.2@3", "outer.end@3" }, _j.Lines);
        Assert.False(t.IsRunning);
        Assert.Equal(0, _host.Runtime.Tasks.Count);

        IEnumerator Outer()
        {
            _j.Add($"outer.begin@{_host.Clock.Frame}");
            yield return Ticks("inner", 2);
            _j.Add($"outer.end@{_host.Clock.Frame}");
        }
    }

    [Fact]
    public void Task_started_by_another_task_runs_at_once_and_resumes_next_frame()
    {
        Start();
        _a.StartTask(Starter());
        _host.Step(2);
        Assert.Equal(new[] { "starter@2", "started.0@2", "started.1@3" }, _j.Lines.Take(3));

        IEnumerator Starter()
        {
            yield return null;
            _j.Add($"starter@{_host.Clock.Frame}");
            _b.StartTask(Ticks("started"));
        }
    }

    [Theory]
    [InlineData("hide self")]
    [InlineData("hide parent")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("destroy component")]
    public void Task_ends_when_its_object_is_hidden_or_destroyed_or_it_is_stopped(string how)
    {
        Start();
        bool cleaned = false;
        // Logs one tick at once and two more in the Step(2) below, so three ticks stand before the
        // task is ended.
        var t = _a.StartTask(Forever());
        _host.Step(2);
        switch (how)
        {
            case "hide self": _a.SceneObject.SetActive(false); break;
            case "hide parent": _parent.SetActive(false); break;
            case "destroy": _a.SceneObject.Destroy(); break;
            case "stop": t.Stop(); break;
            case "stop all": _a.StopAllTasks(); break;
            case "destroy component": _a.Destroy(); break;
        }
        // Counted after the action and before the next step, so the comparison shows whether the
        // routine was resumed once more. For the two destroy cases the count goes from 3 to 4, for
        // the others it stays at 3.
        int ticks = Ticks();
        _host.Step();
        // A destroy request takes effect at the end of the frame: the task still resumes in it.
        Assert.Equal(how.StartsWith("destroy") ? ticks + 1 : ticks, Ticks());
        Assert.False(t.IsRunning);
        Assert.True(cleaned);
        // Showing the objects again must not revive the task: hiding ends it for good rather than
        // pausing it.
        if (how.StartsWith("hide")) { _parent.SetActive(true); _a.SceneObject.SetActive(true); }
        _host.Step(3);
        Assert.False(t.IsRunning);
        Assert.Equal(0, _host.Runtime.Tasks.Count);

        // This local function hides the iterator method of the same name inside this test.
        int Ticks() => _j.Lines.Count(l => l == "tick");

        IEnumerator Forever()
        {
            // The loop has no exit of its own, so the finally block can run only when the iterator
            // is disposed; cleaned therefore proves that ending a task disposes its routine.
            try { while (true) { _j.Add("tick"); yield return null; } }
            finally { cleaned = true; }
        }
    }

    /// <summary>
    /// Unlike hiding the object, disabling the component leaves its tasks running: one tick at the
    /// start and three from the steps make 4 lines.
    /// </summary>
    [Fact]
    public void Disabling_the_component_keeps_its_tasks()
    {
        Start();
        var t = _a.StartTask(Ticks("t"));
        _a.Enabled = false;
        _host.Step(3);
        Assert.True(t.IsRunning);
        Assert.Equal(4, _j.Only("t").Length);
    }

    [Fact]
    public void Task_can_stop_itself_and_its_nested_routine_is_ended_with_it()
    {
        Start();
        TaskHandle self = null!;
        bool innerCleaned = false;
        self = _a.StartTask(Outer());
        _host.Step(3);
        Assert.False(self.IsRunning);
        Assert.True(innerCleaned);
        Assert.Equal(new[] { "stop@2" }, _j.Lines);

        IEnumerator Outer() { yield return Inner(); _j.Add("never"); }
        IEnumerator Inner()
        {
            try
            {
                // This wait lets StartTask return and self be assigned before the routine uses it.
                yield return null;
                _j.Add($"stop@{_host.Clock.Frame}");
                self.Stop();
                // Stop does not cut the running code short. The routine goes on to this yield and
                // is then dropped, so neither "never" line is reached.
                yield return null;
                _j.Add("never");
            }
            finally { innerCleaned = true; }
        }
    }

    /// <summary>
    /// The refusal is quiet for the caller: StartTask still returns a handle, but one that is not
    /// running, and a warning goes to the log. Not even the part before the first yield is run.
    /// </summary>
    [Fact]
    public void Task_on_a_hidden_object_does_not_start()
    {
        Start();
        _a.SceneObject.SetActive(false);
        var t = _a.StartTask(Ticks("t"));
        Assert.False(t.IsRunning);
        Assert.Empty(_j.Only("t"));
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Exception_in_a_task_ends_only_that_task()
    {
        // Lets the host collect component errors in Errors; a strict host would throw out of Step
        // at the first one.
        _host.FailOnComponentErrors = false;
        Start();
        var bad = _a.StartTask(Throws());
        var good = _b.StartTask(Ticks("good"));
        bool condition = false;
        // On the same component as good, so the test also shows that a failing wait condition ends
        // its own task and leaves its neighbour alone.
        var badWait = _b.StartTask(WaitThen(Wait.Until(() => condition ? throw new InvalidOperationException("cond") : false)));
        _host.Step(3);
        condition = true;
        _host.Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(bad.Failed);
        Assert.False(badWait.IsRunning);
        Assert.True(good.IsRunning);
        // One line at the start plus five steps make 6. The 6 updates of a below are the step in
        // Start plus the same five, so its component goes on updating after its task failed.
        Assert.Equal(6, _j.Only("good").Length);
        Assert.Equal(6, _a.Updates);
        Assert.Equal(2, _host.Errors.Count);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("task boom"));

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task boom");
        }
    }

    /// <summary>
    /// The routine waits a frame before throwing, so the exception arises inside Step, where a host
    /// with default settings rethrows it as a ComponentFailedException.
    /// </summary>
    [Fact]
    public void Exception_in_a_task_fails_the_step_of_a_strict_host()
    {
        Start();
        _a.StartTask(Throws());
        var e = Assert.Throws<ComponentFailedException>(() => _host.Step());
        Assert.Contains("Task", e.Message);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task boom");
        }
    }
}
