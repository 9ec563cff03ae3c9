/*
 * Checks the life of scenes in a runtime: switching at the end of a frame, loading in the
 * background, start-up hooks, objects kept across loads, and failing builders. A test registers
 * builders by name, asks the runtime to load one, and steps the host until the switch has
 * happened. Probe components write their callbacks to the shared journal, so its lines prove the
 * order of events. Where a test is concerned with the switch alone, it steps once and clears the
 * journal first.
 */
using System.Collections;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the journal and the host start out
    /// fresh.
    /// </summary>
    readonly Journal _j = new();
    readonly HeadlessHost _host = new();
    Runtime R => _host.Runtime;

    [Fact]
    public void LoadScene_replaces_the_scene_at_the_end_of_the_frame_and_start_up_hooks_run_once()
    {
        int hooks = 0;
        string? seenByHook = null;
        R.RegisterScene("menu", s => s.Create("m").Probe("menu", _j, quiet: true));
        R.RegisterScene("map", s => s.Create("p").Probe("map", _j, quiet: true));
        R.AddStartupHook(() => { hooks++; seenByHook = R.FindObject("m")?.Name; });
        R.LoadScene("menu");
        // With no scene active yet, the first load happens within the call. The hook has run after
        // the build, since it could already find "m".
        Assert.Equal((1, "m"), (hooks, seenByHook));
        var menu = R.ActiveScene!;
        _host.Step();
        _j.Clear();

        var m = R.FindObject("m")!;
        R.LoadScene("map");
        // Now that a scene is active, the load is only noted; the old scene stays until the end of
        // the coming frame.
        Assert.Same(menu, R.ActiveScene);
        _host.Step();
        // The old scene is torn down completely before the new one gets its first callback. Start
        // is not in the list because it waits for the next frame.
        Assert.Equal(new[] { "menu.disable", "menu.destroy", "map.create", "map.enable" }, _j.Lines);
        Assert.Equal("map", R.ActiveScene!.Name);
        Assert.False(menu.IsLoaded);
        Assert.False(m.Exists);
        _host.Step();
        Assert.Equal("map.start", _j.Lines[^1]);

        R.LoadScene("menu");
        _host.Step();
        Assert.Equal(1, hooks);
        // Hooks belong to the first start, so adding one later is refused. An unknown scene name
        // fails at the call and not at the switch.
        Assert.Throws<InvalidOperationException>(() => R.AddStartupHook(() => { }));
        Assert.Throws<ArgumentException>(() => R.LoadScene("nowhere"));
    }

    [Fact]
    public void A_start_up_hook_finds_its_runtime_as_the_one_starting_and_no_other_time()
    {
        var other = new HeadlessHost();
        Runtime? seen = null, seenByOther = null, nested = null;
        other.Runtime.AddStartupHook(() => seenByOther = Runtime.Starting);
        R.AddStartupHook(() =>
        {
            // Starting is set only while hooks run. The nested start replaces it with the other
            // runtime and must put this one back, or the reading after it would be wrong.
            seen = Runtime.Starting;
            // A runtime started from inside a hook has its own hooks see it, then this one again.
            other.Start(_ => { });
            nested = Runtime.Starting;
        });
        Assert.Null(Runtime.Starting);
        _host.Start(_ => { });

        Assert.Same(R, seen);
        Assert.Same(other.Runtime, seenByOther);
        Assert.Same(R, nested);
        Assert.Null(Runtime.Starting);
        _host.Step();
        Assert.Null(Runtime.Starting);
    }

    [Fact]
    public void Background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        R.RegisterScene("menu", s => s.Create("m"));
        R.RegisterScene("map", s => s.Create("p").Probe("map", _j, quiet: true));
        _host.Start(s => s.Create("first"), "first");
        var load = R.LoadSceneInBackground("map");
        load.AllowActivation = false;
        Assert.Equal(0f, load.Progress);
        var seen = new List<float>();
        // Far more frames than the build needs, to show that the load waits at 0.9 and does not
        // activate by itself.
        for (int i = 0; i < 100; i++) { _host.Step(); seen.Add(load.Progress); }
        Assert.Equal(0f, seen[0]);
        Assert.Equal(0.9f, seen[^1]);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(load.IsDone);
        Assert.Equal("first", R.ActiveScene!.Name);
        Assert.Empty(_j.Lines); // built, but not loaded: no callbacks

        load.AllowActivation = true;
        // The held load needs just one more frame: the switch comes at its end, and then the
        // callbacks arrive.
        _host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("map", R.ActiveScene!.Name);
        Assert.Equal(new[] { "map.create", "map.enable" }, _j.Lines);
        Assert.Null(R.FindObject("first"));
    }

    [Fact]
    public void Builder_that_yields_progress_is_spread_over_frames()
    {
        R.RegisterScene("big", Build);
        _host.Start(s => s.Create("first"), "first");
        var load = R.LoadSceneInBackground("big");
        var seen = new List<float> { load.Progress };
        while (!load.IsDone) { _host.Step(); seen.Add(load.Progress); }
        // Builder progress is scaled by 0.9, as the last tenth stands for activation: 1/4 gives
        // 0.225 and 2/4 gives 0.45. The first entry is read before any step, and each step runs
        // the builder to its next yield at most. Rounding removes float noise.
        Assert.Equal(new[] { 0f, 0f, 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 1f }, seen.Select(p => MathF.Round(p, 3)));
        Assert.Equal(new[] { "part0", "part1", "part2", "part3" }, R.ActiveScene!.Roots.Select(r => r.Name));
        Assert.Equal(4, R.FindComponents<Probe>().Count());

        IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                // Through the runtime on purpose: it must land in the scene being built.
                R.CreateObject($"part{i}").Probe($"part{i}", _j, quiet: true);
                yield return (i + 1) / 4f;
            }
        }
    }

    [Fact]
    public void Builder_runs_to_its_end_even_when_it_reports_full_progress_early()
    {
        R.RegisterScene("eager", Build);
        _host.Start(s => s.Create("first"), "first");
        var load = R.LoadSceneInBackground("eager");
        load.AllowActivation = false;
        _host.Step(10);
        // The builder reported 1 and then 5, but progress is capped at 0.9 and neither value ends
        // the build early.
        Assert.Equal(0.9f, load.Progress);
        load.AllowActivation = true;
        _host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(new[] { "early", "late", "last" }, R.ActiveScene!.Roots.Select(r => r.Name));

        static IEnumerable<float> Build(Scene s)
        {
            s.Create("early");
            yield return 1f;
            s.Create("late");
            yield return 5f;
            s.Create("last");
        }
    }

    [Fact]
    public void Objects_made_through_the_runtime_by_a_builder_land_in_the_new_scene()
    {
        var template = Templates.Create("tpl");
        R.RegisterScene("a", s => s.Create("a"));
        // Scene "a" is still the active one while this builder runs, so the runtime has to direct
        // both calls to the scene being built.
        R.RegisterScene("b", s => { R.CreateObject("made"); R.Instantiate(template); });
        _host.Start(s => s.Create("a"), "a");
        R.LoadScene("b");
        _host.Step();
        Assert.Equal(new[] { "made", "tpl" }, R.ActiveScene!.Roots.Select(r => r.Name));
        Assert.All(R.ActiveScene.Roots, r => Assert.True(r.IsLive));
    }

    [Fact]
    public void Kept_objects_survive_loads_with_their_components_and_tasks()
    {
        R.RegisterScene("b", s => s.Create("b"));
        Probe kept = null!;
        SceneObject child = null!;
        _host.Start(s =>
        {
            var root = s.Create("root");
            kept = s.Create("kept", root).Probe("kept", _j, quiet: true);
            child = s.Create("child", kept.SceneObject);
            child.Probe("child", _j, quiet: true);
        }, "a");
        // Detaches the object from "root" and moves it, child included, to the persistent scene;
        // left under "root" it would be destroyed with scene "a".
        kept.SceneObject.KeepAcrossScenes();
        Assert.Null(kept.Transform.Parent);
        Assert.Same(R.PersistentScene, kept.SceneObject.Scene);
        int ticks = 0;
        var task = kept.StartTask(Count());
        _host.Step();
        R.LoadScene("b");
        _host.Step(3);

        Assert.Equal("b", R.ActiveScene!.Name);
        Assert.True(kept.SceneObject.Exists && child.Exists);
        Assert.True(task.IsRunning);
        // One tick per step, 1 + 3. StartTask already ran to the first yield, so the first step
        // counts, and the scene switch costs no tick.
        Assert.Equal(4, ticks);
        // No disable or destroy lines, and no second start, so the switch went unnoticed by the
        // kept objects.
        Assert.Equal(new[] { "kept.create", "kept.enable", "child.create", "child.enable", "kept.start", "child.start" }, _j.Lines);
        Assert.Same(kept, R.FindComponent<Probe>());
        Assert.Equal(2, R.FindComponents<Probe>().Count());
        Assert.Same(kept.SceneObject, R.FindObject("kept"));

        IEnumerator Count() { while (true) { yield return null; ticks++; } }
    }

    [Fact]
    public void Object_created_during_a_frame_lands_in_the_active_scene()
    {
        var template = Templates.Create("tpl");
        _host.Start(s => s.Create("spawner").Probe("s", _j, quiet: true, setup: p => p.WhenUpdated = x =>
        {
            // Acts in the first update only, or further frames would add more objects.
            if (x.Updates != 1) return;
            x.Runtime.CreateObject("made");
            x.Runtime.Instantiate(template);
            // Created under the spawner and then detached, it becomes a root of the spawner's
            // scene, listed after the others.
            new SceneObject("child", x.SceneObject).Transform.SetParent(null);
        }));
        _host.Step();
        Assert.Equal(new[] { "spawner", "made", "tpl", "child" }, R.ActiveScene!.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Destroy_during_a_scene_switch_calls_OnDestroy_once_and_takes_what_dying_objects_create()
    {
        R.RegisterScene("b", s => s.Create("b").Probe("b", _j, quiet: true));
        Probe victim = null!;
        _host.Start(s =>
        {
            victim = s.Create("victim").Probe("victim", _j, quiet: true);
            s.Create("mourner").Probe("mourner", _j, quiet: true, setup: p => p.WhenDestroyed = x =>
            {
                // Creates an object in a scene that is already being torn down, and then destroys
                // the victim a second time.
                x.Runtime.CreateObject("wreath").Probe("wreath", _j, quiet: true);
                victim.SceneObject.Destroy();
            });
        }, "a");
        var a = R.ActiveScene!;
        _host.Step();
        _j.Clear();
        // Both requests fall in the same frame, so the victim's own destruction and the scene
        // switch meet at its end.
        victim.WhenLate = x => { x.SceneObject.Destroy(); x.Runtime.LoadScene("b"); };
        _host.Step();
        _host.Step();
        Assert.Equal(1, victim.Destroys);
        Assert.Empty(a.Roots);
        Assert.Null(R.FindObject("wreath"));
        // The wreath lives through a full create to destroy cycle before "b" is created, and the
        // victim appears once despite two Destroy calls and the switch.
        Assert.Equal(new[] { "victim.disable", "victim.destroy", "mourner.disable", "mourner.destroy",
            "wreath.create", "wreath.enable", "wreath.disable", "wreath.destroy", "b.create", "b.enable", "b.start" }, _j.Lines);
        Assert.Single(R.FindComponents<Probe>());
    }

    [Fact]
    public void Host_loads_a_later_scene_by_stepping_its_switch()
    {
        _host.Start(s => s.Create("a"), "a");
        var b = _host.Start(s => s.Create("b").Probe("b", _j, quiet: true), "b");
        Assert.Same(b, R.ActiveScene);
        Assert.Equal("b", b.Name);
        // No "b.start" here: Start returns right after the frame that made the switch.
        Assert.Equal(new[] { "b.create", "b.enable" }, _j.Lines);
    }

    [Fact]
    public void Builder_failing_during_a_frame_is_reported_and_the_frame_goes_on()
    {
        // Lets the host collect the error in Errors, so that the test can inspect it.
        _host.FailOnComponentErrors = false;
        R.RegisterScene("broken", s => { s.Create("half"); throw new InvalidOperationException("build"); });
        _host.Start(s => s.Create("a"), "a");
        R.LoadScene("broken");
        _host.Step();
        // The failed scene still becomes active with whatever was built before the exception.
        Assert.Equal("broken", R.ActiveScene!.Name);
        Assert.NotNull(R.FindObject("half"));
        Assert.Contains("broken", Assert.Single(_host.Errors).Where);
        var load = R.LoadSceneInBackground("broken");
        _host.StepUntil(() => load.IsDone, 10);
        // The background load also finishes despite the failure and adds one report of its own.
        Assert.Equal(2, _host.Errors.Count);
    }
}
