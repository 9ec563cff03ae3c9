/*
 * Pins down when a component's callbacks run as its object is created, shown, hidden, disabled,
 * cloned into a template or destroyed. Probes append each callback to a shared journal, and tests
 * compare the journal's lines in order, often clearing it first to isolate one frame. Create,
 * enable and disable are called on the spot, while start waits for a frame and destruction for the
 * end of one. Hooks on the probes make changes from inside callbacks, where the order is most
 * delicate.
 */
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the journal starts out empty.
    /// </summary>
    readonly Journal _j = new();

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        // A frame as long as the physics step gives exactly one "a.physics" line per frame, so the
        // full list can be compared without filtering.
        var host = new HeadlessHost(1f / 50f);
        Probe p = null!;
        host.Start(s => p = s.Create("a").Probe("a", _j));
        Assert.Equal(new[] { "a.create", "a.enable" }, _j.Lines);
        host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.physics", "a.update", "a.late" }, _j.Lines);
        _j.Clear();
        // Destroy is called between frames here, so the object lives through one more whole frame
        // before it goes. That makes two updates in all, and the third step must add nothing.
        p.SceneObject.Destroy();
        Assert.True(p.SceneObject.Exists);
        host.Step();
        Assert.False(p.SceneObject.Exists);
        Assert.Equal(new[] { "a.physics", "a.update", "a.late", "a.disable", "a.destroy" }, _j.Lines);
        host.Step();
        Assert.Equal(1, p.Destroys);
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void Component_added_mid_frame_is_created_at_once_and_updated_from_the_next_frame()
    {
        var host = new HeadlessHost();
        SceneObject target = null!;
        Probe? added = null;
        host.Start(s =>
        {
            target = s.Create("t");
            // The ??= keeps the second frame's update from adding another probe.
            s.Create("a").Probe("a", _j, setup: p => p.WhenUpdated = _ => added ??= target.Probe("b", _j));
        });
        host.Step();
        // The new probe gets neither an update nor a late update in this frame, though it was
        // added before the late pass. In the next frame its start comes ahead of all updates, even
        // that of "a", which is older.
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "b.create", "b.enable", "a.late" }, Filter(_j.Lines));
        _j.Clear();
        host.Step();
        Assert.Equal(new[] { "b.start", "a.update", "b.update", "a.late", "b.late" }, Filter(_j.Lines));
    }

    /// <summary>
    /// A pass skips a component that isn't live when its turn comes, so a hidden "b" loses its
    /// update at once. Hiding and showing it again keeps its turn in this pass, but moves it to the
    /// end of the order for the next one: "a b c", then "a c b".
    /// </summary>
    [Theory]
    // What "a" does in its first update; the updates of that frame; the updates of the next one.
    [InlineData("hide b", "a c", "a c")]
    [InlineData("hide b, show b", "a b c", "a c b")]
    [InlineData("hide a", "a b c", "b c")]
    [InlineData("hide a, show a", "a b c", "b c a")]
    [InlineData("hide a, hide b, show b", "a b c", "c b")]
    public void A_pass_walks_the_components_live_when_it_began(string action, string thisFrame, string nextFrame)
    {
        var host = new HeadlessHost();
        var objects = new Dictionary<string, SceneObject>();
        bool done = false;
        host.Start(s =>
        {
            foreach (var tag in new[] { "a", "b", "c" })
                objects[tag] = s.Create(tag);
            objects["a"].Probe("a", _j, setup: p => p.WhenUpdated = _ =>
            {
                // The action must run once only: when "a" is hidden and shown again it updates in
                // the next frame too, and would otherwise disturb the order being checked.
                if (done) return;
                done = true;
                // Each step is a four-letter verb, a space and a tag, so the tag starts at index
                // 5: "hide b" gives "b". Anything but "show" hides.
                foreach (var step in action.Split(", "))
                    objects[step[5..]].SetActive(step.StartsWith("show", StringComparison.Ordinal));
            });
            objects["b"].Probe("b", _j);
            objects["c"].Probe("c", _j);
        });
        host.Step();
        Assert.Equal(thisFrame, Updates());
        _j.Clear();
        host.Step();
        Assert.Equal(nextFrame, Updates());
    }

    /// <summary>
    /// ".update" has 7 characters, so cutting them off leaves the tag: "a.update" becomes "a".
    /// </summary>
    string Updates() => string.Join(" ", _j.Lines.Where(l => l.EndsWith(".update")).Select(l => l[..^7]));

    /// <summary>
    /// Drops the physics lines, whose number per frame depends on the frame length, so that tests
    /// with the default frame can compare the rest exactly.
    /// </summary>
    static string[] Filter(IEnumerable<string> lines) => lines.Where(l => !l.EndsWith(".physics")).ToArray();

    [Fact]
    public void Component_added_during_physics_waits_for_the_next_frame_too()
    {
        // The frame length guarantees a physics step in the first frame. Physics comes before the
        // updates, yet the probe added there must still wait for the next frame to start.
        var host = new HeadlessHost(1f / 50f);
        Probe? added = null;
        host.Start(s => s.Create("a").Probe("a", _j, quiet: true, setup: p => p.WhenPhysics = x => added ??= x.SceneObject.Probe("b", _j)));
        host.Step();
        Assert.NotNull(added);
        Assert.Equal(0, added!.Starts);
        Assert.Equal(0, added.Updates);
        host.Step();
        Assert.Equal(1, added.Starts);
        Assert.Equal(1, added.Updates);
    }

    [Fact]
    public void Object_created_hidden_gets_OnCreate_only_when_first_shown()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        // The object is hidden before the probe is added, so three frames go by without a single
        // callback. Showing it calls create and enable immediately, outside a frame, and start
        // follows in the next step.
        host.Start(s => { o = s.Create("o"); o.SetActive(false); o.Probe("o", _j); });
        host.Step(3);
        Assert.Empty(_j.Lines);
        o.SetActive(true);
        Assert.Equal(new[] { "o.create", "o.enable" }, _j.Lines);
        host.Step();
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.update", "o.late" }, Filter(_j.Lines));
    }

    [Fact]
    public void Showing_or_enabling_again_calls_OnEnable_but_never_OnCreate_or_OnStart()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Start(s => p = s.Create("o").Probe("o", _j, quiet: true));
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            p.SceneObject.SetActive(false);
            host.Step();
            p.SceneObject.SetActive(true);
            host.Step();
            p.Enabled = false;
            host.Step();
            p.Enabled = true;
            host.Step();
        }
        // One enable at the beginning and two in each of the 3 rounds make 7, and two disables per
        // round make 6. Create and start stay at 1.
        Assert.Equal((1, 7, 1, 6), (p.Creates, p.Enables, p.Starts, p.Disables));
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.disable", "o.enable" }, _j.Lines.Take(5));
    }

    [Fact]
    public void Disabled_component_is_created_but_starts_only_when_enabled()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        // The setup disables the probe before its create callback. Unlike a component on a hidden
        // object, a disabled one on a visible object is still created, but gets no enable, start
        // or update.
        host.Start(s => p = s.Create("o").Probe("o", _j, setup: x => x.Enabled = false));
        host.Step(3);
        Assert.Equal(new[] { "o.create" }, _j.Lines);
        p.Enabled = true;
        Assert.Equal(new[] { "o.create", "o.enable" }, _j.Lines);
        host.Step();
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.update", "o.late" }, Filter(_j.Lines));
    }

    [Fact]
    public void Destroyed_object_keeps_its_callbacks_until_the_end_of_the_frame()
    {
        // Chosen: Destroy() only requests; later callbacks of the same frame still run.
        var host = new HeadlessHost();
        Probe a = null!, b = null!;
        host.Start(s =>
        {
            a = s.Create("a").Probe("a", _j);
            b = s.Create("b").Probe("b", _j);
        });
        host.Step();
        _j.Clear();
        // The default host makes Step throw when a callback fails, so a failed assertion in this
        // hook also fails the test.
        a.WhenUpdated = _ => { b.SceneObject.Destroy(); Assert.True(b.SceneObject.Exists); Assert.True(SceneObject.IsAlive(b.SceneObject)); };
        host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "a.late", "b.late", "b.disable", "b.destroy" }, Filter(_j.Lines));
        Assert.False(b.SceneObject.Exists);
        Assert.False(SceneObject.IsAlive(b.SceneObject));
        // The component goes together with its object, and IsAlive accepts null, for which it
        // answers false.
        Assert.False(b.Exists);
        Assert.False(SceneObject.IsAlive(null));
    }

    [Fact]
    public void Destroy_takes_the_children_and_calls_OnDestroy_once()
    {
        var host = new HeadlessHost();
        SceneObject parent = null!, child = null!, grandchild = null!, hidden = null!;
        host.Start(s =>
        {
            parent = s.Create("parent");
            parent.Probe("parent", _j, quiet: true);
            child = s.Create("child", parent);
            child.Probe("child", _j, quiet: true);
            grandchild = s.Create("grand", child);
            grandchild.Probe("grand", _j, quiet: true);
            hidden = s.Create("hidden", parent);
            hidden.SetActive(false);
            hidden.Probe("hidden", _j, quiet: true);
        });
        host.Step();
        _j.Clear();
        // Asking twice, and asking for a child that goes with its parent anyway, must not repeat
        // any callback.
        parent.Destroy();
        parent.Destroy();
        child.Destroy();
        host.Step();
        Assert.All(new[] { parent, child, grandchild, hidden }, o => Assert.False(o.Exists));
        // Disabling runs from the parent down, destruction from the deepest child up, so a
        // parent's OnDestroy comes after those of its children. The hidden object was never
        // created in the sense of OnCreate, so it gets neither callback.
        Assert.Equal(new[] { "parent.disable", "child.disable", "grand.disable", "grand.destroy", "child.destroy", "parent.destroy" }, _j.Lines);
        Assert.DoesNotContain(parent, host.Runtime.ActiveScene!.Roots);
        host.Step();
        Assert.Equal(6, _j.Lines.Count);
    }

    [Fact]
    public void Object_created_and_destroyed_in_the_same_frame_never_starts()
    {
        var host = new HeadlessHost();
        Probe? made = null;
        host.Start(s => s.Create("spawner").Probe("s", _j, quiet: true, setup: p => p.WhenUpdated = x =>
        {
            // Without this check the second frame would make another "temp" and double the lines.
            if (made is not null) return;
            var o = x.Runtime.CreateObject("temp");
            made = o.Probe("temp", _j);
            o.Destroy();
        }));
        host.Step(2);
        // Create and enable come at once and the removal at the end of the same frame. No frame
        // begins while the object exists, so start is never called.
        Assert.Equal(new[] { "s.create", "s.enable", "s.start", "temp.create", "temp.enable", "temp.disable", "temp.destroy" }, _j.Lines);
        Assert.False(made!.SceneObject.Exists);
        Assert.DoesNotContain(host.Runtime.ActiveScene!.Roots, r => r.Name == "temp");
    }

    [Fact]
    public void Destroying_a_component_alone_keeps_the_object()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Start(s => p = s.Create("o").Probe("o", _j, quiet: true));
        host.Step();
        p.Destroy();
        // Like an object, a component marked for destruction can still be found until the frame
        // ends.
        Assert.Same(p, p.SceneObject.GetComponent<Probe>());
        host.Step();
        Assert.True(p.SceneObject.Exists);
        Assert.False(p.Exists);
        Assert.Null(p.SceneObject.GetComponent<Probe>());
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.disable", "o.destroy" }, _j.Lines);
    }

    [Fact]
    public void OnCreate_that_hides_its_object_holds_back_the_other_components_until_shown()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        host.Start(s =>
        {
            o = s.Create("o");
            // Hiding takes effect inside the first probe's create: that probe isn't enabled, and
            // neither the second one nor the child's is even created.
            o.Probe("first", _j, setup: p => p.WhenCreated = x => x.SceneObject.SetActive(false));
            o.Probe("second", _j);
            s.Create("child", o).Probe("child", _j);
        });
        Assert.Equal(new[] { "first.create" }, _j.Lines);
        host.Step();
        Assert.Equal(new[] { "first.create" }, _j.Lines);
        o.SetActive(true);
        // Showing resumes where it stopped. The first probe isn't created again, and each of the
        // others is created and enabled before the next one's turn, the object's own components
        // ahead of the child's.
        Assert.Equal(new[] { "first.create", "first.enable", "second.create", "second.enable", "child.create", "child.enable" }, _j.Lines);
    }

    [Fact]
    public void OnEnable_that_hides_its_object_gets_OnDisable_and_no_start()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        // The hook hides the object on the first enable only, so showing it later can succeed. The
        // enable that had already happened is balanced by a disable, and start waits until the
        // object stays visible at the beginning of a frame.
        host.Start(s => p = s.Create("o").Probe("o", _j, quiet: true, setup: x => x.WhenEnabled = y => { if (y.Enables == 1) y.SceneObject.SetActive(false); }));
        host.Step(2);
        Assert.Equal(new[] { "o.create", "o.enable", "o.disable" }, _j.Lines);
        p.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "o.create", "o.enable", "o.disable", "o.enable", "o.start" }, _j.Lines);
    }

    [Fact]
    public void OnDisable_that_shows_its_object_again_leaves_every_component_enabled()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Probe second = null!, child = null!;
        host.Start(s =>
        {
            o = s.Create("o");
            // The condition limits the hook to the first disable, so that the second
            // SetActive(false) below really hides the object.
            o.Probe("first", _j, quiet: true, setup: p => p.WhenDisabled = x => { if (x.Disables == 1) x.SceneObject.SetActive(true); });
            second = o.Probe("second", _j, quiet: true);
            child = s.Create("child", o).Probe("child", _j, quiet: true);
        });
        host.Step();
        _j.Clear();
        o.SetActive(false);
        // SetActive(false) returns with the object shown again. The inner call overrides the outer
        // one, which must stop there: the second probe and the child's get no disable, so the
        // journal holds nothing but the first probe's pair.
        Assert.True(o.ActiveSelf);
        Assert.Equal(new[] { "first.disable", "first.enable" }, _j.Lines);
        host.Step();
        Assert.Equal((2, 2), (second.Updates, child.Updates));
        o.SetActive(false);
        Assert.False(second.IsActiveAndEnabled);
        // Skips the disable and enable of the first attempt. This time the hiding goes through,
        // the object's own components before the child's.
        Assert.Equal(new[] { "first.disable", "second.disable", "child.disable" }, _j.Lines.Skip(2));
    }

    [Fact]
    public void Components_added_or_shown_while_the_object_is_being_destroyed_get_no_callbacks()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Probe? late = null;
        host.Start(s =>
        {
            o = s.Create("o");
            // The hook tries each way to bring a component to life on an object that is going
            // away: adding one, hiding and showing the object, and attaching a child with a probe
            // of its own. None may run a callback or stay behind in the scene.
            o.Probe("o", _j, quiet: true, setup: p => p.WhenDestroyed = x =>
            {
                late = x.SceneObject.Probe("late", _j);
                x.SceneObject.SetActive(false);
                x.SceneObject.SetActive(true);
                var child = new SceneObject("orphan", x.SceneObject);
                child.Probe("orphan", _j);
            });
        });
        host.Step();
        o.Destroy();
        host.Step(2);
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.disable", "o.destroy" }, _j.Lines);
        Assert.False(o.Exists);
        Assert.Empty(o.Transform.Children);
        Assert.Empty(host.Runtime.FindComponents<Probe>(includeInactive: true));
    }

    [Fact]
    public void Exception_in_OnUpdate_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost { FailOnComponentErrors = false };
        Probe bad = null!, good = null!;
        host.Start(s =>
        {
            bad = s.Create("bad").Probe("bad", _j, quiet: true, setup: p => p.WhenUpdated = _ => throw new InvalidOperationException("boom"));
            good = s.Create("good").Probe("good", _j, quiet: true);
        });
        host.Step(3);
        // The probe counts an update before its hook throws, so the count shows that a failing
        // component keeps being called, in the late pass as well. One error is recorded per frame.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, bad.LateUpdates);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, host.Errors.Count);
        Assert.Contains("OnUpdate", host.Errors[0].Where);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Exception_in_a_callback_fails_the_step_of_a_strict_host()
    {
        var host = new HeadlessHost();
        host.Start(s => s.Create("bad").Probe("bad", _j, setup: p => p.WhenLate = _ => throw new InvalidOperationException("boom")));
        // By default the host turns a component's exception into a failure of Step. The message
        // names the callback, and the exception thrown there is kept as the inner one.
        var e = Assert.Throws<ComponentFailedException>(() => host.Step());
        Assert.Contains("OnLateUpdate", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Step_cannot_be_nested_inside_a_frame()
    {
        var host = new HeadlessHost { FailOnComponentErrors = false };
        // The inner call throws inside the update, and the lenient host records the error like any
        // other. The frame counter stays at 1, so the refused step hasn't moved the clock.
        host.Start(s => s.Create("o").Probe("o", _j, quiet: true, setup: p => p.WhenUpdated = x => x.Runtime.Step(0.1f)));
        host.Step();
        Assert.Equal(1, host.Clock.Frame);
        Assert.IsType<InvalidOperationException>(Assert.Single(host.Errors).Error);
    }

    [Fact]
    public void Template_components_get_no_callbacks()
    {
        var host = new HeadlessHost();
        host.Start(_ => { });
        // A template is not live, so neither adding probes to it or its child nor switching
        // objects and components on and off may lead to a callback.
        var t = Templates.Create("t");
        var p = t.Probe("t", _j);
        new SceneObject("c", t).Probe("c", _j);
        t.SetActive(false);
        t.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        host.Step(3);
        Assert.Empty(_j.Lines);
        Assert.False(t.IsLive);
    }
}
