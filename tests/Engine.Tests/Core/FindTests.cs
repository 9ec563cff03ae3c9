/*
 * Checks how components and objects are looked up: on one object, up through ancestors, down
 * through descendants and across the whole scene. Start builds one shared tree with visible and
 * hidden branches, and each test has to call it before it touches the object fields. Probes carry
 * a tag, so results are compared as lists of names. Two tests also measure that a search for the
 * first match allocates nothing.
 */
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

public class FindTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal, the host and
    /// the tree are never shared between cases.
    /// </summary>
    readonly Journal _j = new();
    readonly HeadlessHost _host = new();
    SceneObject _root = null!, _child = null!, _hidden = null!, _under = null!;

    /// <summary>
    /// The tree is root with child and hidden below it, and under below hidden. Under is not
    /// switched off itself but counts as inactive through its parent.
    /// </summary>
    void Start()
    {
        _host.Runtime.RegisterScene("other", s => s.Create("o").Probe("other", _j));
        _host.Start(s =>
        {
            _root = s.Create("root");
            _root.AddComponent<OtherProbe>().Tag = "root";
            _child = s.Create("child", _root);
            _child.Probe("child", _j);
            _hidden = s.Create("hidden", _root);
            _hidden.Probe("hidden", _j);
            _hidden.SetActive(false);
            _under = s.Create("under", _hidden);
            _under.Probe("under", _j);
        });
    }

    [Fact]
    public void On_the_object_and_its_ancestors()
    {
        Start();
        // A search by base type also finds derived components: the root carries an OtherProbe and
        // is found as a Probe.
        Assert.IsType<OtherProbe>(_root.GetComponent<Probe>());
        Assert.Single(_root.GetComponents<Probe>());
        // The upward search begins with the object itself, so child finds its own probe before the
        // root's.
        Assert.Same(_child.GetComponent<Probe>(), _child.GetComponentInParent<Probe>());
        Assert.Same(_root.GetComponent<OtherProbe>(), _child.GetComponentInParent<OtherProbe>());
        // The search climbs even when it starts from an inactive object below a hidden parent.
        Assert.Same(_root.GetComponent<OtherProbe>(), _under.GetComponentInParent<OtherProbe>());
        Assert.Null(_child.GetComponent<FindTests>());
    }

    [Theory]
    [InlineData(false, "root,child")]
    [InlineData(true, "root,child,hidden,under")]
    public void In_descendants_hidden_ones_only_when_asked(bool includeInactive, string expected)
    {
        Start();
        Assert.Equal(expected, string.Join(",", _root.GetComponentsInChildren<Probe>(includeInactive).Select(p => p.Tag)));
        // The object the search starts from is subject to the same rule: when inactive objects are
        // left out, hidden doesn't find its own probe, and the result is null.
        Assert.Equal(includeInactive ? "hidden" : null, _hidden.GetComponentInChildren<Probe>(includeInactive)?.Tag);
        Assert.Same(_root.GetComponent<Probe>(), _root.GetComponentInChildren<Probe>(includeInactive));
    }

    [Theory]
    [InlineData(false, "root,child,kept")]
    [InlineData(true, "root,child,hidden,under,kept")]
    public void In_the_whole_loaded_scene_with_kept_objects(bool includeInactive, string expected)
    {
        Start();
        var kept = _host.Runtime.CreateObject("kept");
        kept.Probe("kept", _j);
        kept.KeepAcrossScenes();
        // The sort puts the tags in the order of the expected text, so this line checks which
        // components are found, not their order. The next line shows that kept objects are in fact
        // searched first.
        Assert.Equal(expected, string.Join(",", _host.Runtime.FindComponents<Probe>(includeInactive).Select(p => p.Tag).OrderBy(t => expected.IndexOf(t))));
        Assert.Same(kept.GetComponent<Probe>(), _host.Runtime.FindComponent<Probe>());
        Assert.Same(_under, _host.Runtime.AllObjects(includeInactive: true).Single(o => o.Name == "under"));
        // FindObject skips inactive objects, so under is reachable by name only through AllObjects
        // with inactive ones included.
        Assert.Null(_host.Runtime.FindObject("under"));

        // The switch takes place during the next step. It removes the first scene's objects,
        // hidden ones too, and spares the kept one.
        _host.Runtime.LoadScene("other");
        _host.Step();
        Assert.Equal("kept,other", string.Join(",", _host.Runtime.FindComponents<Probe>(true).Select(p => p.Tag)));
    }

    [Fact]
    public void Destroyed_components_disappear_at_the_end_of_the_frame()
    {
        Start();
        _child.GetComponent<Probe>()!.Destroy();
        _hidden.Destroy();
        // Destroy only marks: all four probes are still found until the step ends. Then child's
        // probe is gone, and hidden has taken under with it.
        Assert.Equal(4, _root.GetComponentsInChildren<Probe>(true).Count());
        _host.Step();
        Assert.Equal(new[] { "root" }, _root.GetComponentsInChildren<Probe>(true).Select(p => p.Tag));
        Assert.DoesNotContain(_host.Runtime.FindComponents<Probe>(true), p => p.Tag is "child" or "hidden" or "under");
    }

    [Fact]
    public void The_first_in_descendants_is_found_without_allocating()
    {
        Start();
        var deep = _host.Runtime.CreateObject("deep");
        var leaf = deep;
        // Each new object becomes the parent of the next, which puts the probe five levels below
        // deep, so the search has to descend.
        for (int i = 0; i < 5; i++) leaf = new SceneObject("level" + i, leaf);
        leaf.Probe("leaf", _j);
        // This call also runs the search once before measuring, so that first-use costs don't
        // count as allocations of the loop.
        Assert.Same(leaf.GetComponent<Probe>(), deep.GetComponentInChildren<Probe>());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) deep.GetComponentInChildren<Probe>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The root's tree comes before deep's. With inactive objects included, "under" is therefore
    /// met first; without them it is skipped and "leaf" is the first match.
    /// </summary>
    [Theory]
    [InlineData(false, "leaf")]
    [InlineData(true, "under")]
    public void The_first_in_the_scene_is_found_in_order_without_allocating(bool includeInactive, string expected)
    {
        Start();
        var deep = _host.Runtime.CreateObject("deep");
        var leaf = deep;
        for (int i = 0; i < 5; i++) leaf = new SceneObject("level" + i, leaf);
        leaf.AddComponent<LeafProbe>().Tag = "leaf";
        _under.AddComponent<LeafProbe>().Tag = "under";
        Assert.Equal(expected, _host.Runtime.FindComponent<LeafProbe>(includeInactive)?.Tag);
        Assert.Same(_host.Runtime.FindComponents<LeafProbe>(includeInactive).First(), _host.Runtime.FindComponent<LeafProbe>(includeInactive));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _host.Runtime.FindComponent<LeafProbe>(includeInactive);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Derives from Component directly, so the probes that Start puts in the tree don't match a
    /// search for it.
    /// </summary>
    sealed class LeafProbe : Component
    {
        public string Tag = "";
    }
}
