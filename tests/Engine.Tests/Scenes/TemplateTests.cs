/*
 * Checks that instantiating a template gives an independent copy whose references point into the
 * copy. MakeTemplate builds a small tree with a Wiring component, whose fields cover the kinds of
 * value a clone must handle, and the tests compare the clone with its template. Templates belong
 * to no runtime, so their components get no callbacks; a Probe's journal lines and counters show
 * this. Wiring also records what it sees in OnCreate, which proves that fields and pose are set
 * before that callback.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Scenes;

public class TemplateTests
{
    readonly Journal _j = new();
    readonly HeadlessHost _host = new();
    Runtime R => _host.Runtime;

    sealed class Wiring : Component
    {
        /// <summary>
        /// The initial values here differ from those MakeTemplate assigns, so a clone showing 7
        /// must have taken it from the template and not from the constructor.
        /// </summary>
        public int Count = 3;
        public string Label = "x";
        public float[] Weights = { 1f, 2f };
        public List<string> Names = new() { "a" };
        public SceneObject? Self, Outside;
        public Transform? Muzzle;
        public Probe? Eye;
        public Component? Any;
        /// <summary>
        /// Declared as object, so a reference to a scene object can be recognised only by its
        /// runtime type.
        /// </summary>
        public object? Untyped;
        public List<Transform> Points = new();
        public SceneObject?[] Objects = Array.Empty<SceneObject?>();
        public Probe? OutsideProbe;
        /// <summary>
        /// The field cannot be assigned anew in ordinary code, yet the clone must end up with its
        /// own mapped contents.
        /// </summary>
        public readonly List<Probe> ReadonlyList = new();
        public Vector3 Offset;

        public SceneObject? SeenSelf;
        public Vector3 SeenPosition;
        /// <summary>
        /// Stores the state at the first callback; reading Self later would not tell whether it was
        /// wired in time.
        /// </summary>
        protected internal override void OnCreate() { SeenSelf = Self; SeenPosition = Transform.Position; }
    }

    (SceneObject Template, Wiring W, SceneObject Muzzle, Probe Eye) MakeTemplate(SceneObject outside, Probe outsideProbe)
    {
        var t = Templates.Create("gun");
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalRotation = Euler.FromDegrees(0, 90, 0);
        var muzzle = new SceneObject("muzzle", t);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var eye = muzzle.Probe("eye", _j);
        var w = t.AddComponent<Wiring>();
        w.Count = 7;
        w.Label = "gun";
        w.Offset = new Vector3(4, 5, 6);
        // Self, Muzzle, Eye, Any and Untyped point inside the template and must be mapped to the
        // clone's parts; Outside and OutsideProbe must keep their targets.
        w.Self = t;
        w.Outside = outside;
        w.Muzzle = muzzle.Transform;
        w.Eye = eye;
        w.Any = eye;
        w.Untyped = muzzle;
        // Mixes inside and outside targets in one list, so mapping has to be decided per element.
        // The array below adds a null, which must stay null in its place.
        w.Points = new List<Transform> { t.Transform, muzzle.Transform, outside.Transform };
        w.Objects = new SceneObject?[] { muzzle, null, outside };
        w.OutsideProbe = outsideProbe;
        w.ReadonlyList.Add(eye);
        return (t, w, muzzle, eye);
    }

    [Fact]
    public void Clone_copies_the_tree_and_field_values_and_maps_references_inside_the_template()
    {
        Probe outsideProbe = null!;
        SceneObject outside = null!;
        _host.Start(s => { outside = s.Create("outside"); outsideProbe = outside.Probe("out", _j, quiet: true); });
        var (t, w, muzzle, eye) = MakeTemplate(outside, outsideProbe);
        // Two frames give the template's probe every chance to be called, so the missing "eye"
        // lines mean something.
        _host.Step(2);
        Assert.DoesNotContain(_j.Lines, l => l.StartsWith("eye"));

        var clone = R.Instantiate(t);
        var cw = clone.GetComponent<Wiring>()!;
        var cm = clone.Find("muzzle")!;
        var ce = cm.GetComponent<Probe>()!;

        Assert.NotSame(w, cw);
        Assert.NotSame(muzzle, cm);
        Assert.Equal((7, "gun", new Vector3(4, 5, 6)), (cw.Count, cw.Label, cw.Offset));
        Assert.Equal(new[] { 1f, 2f }, cw.Weights);
        // Equal contents but another instance: a shared array would let a change in one clone
        // reach the template.
        Assert.NotSame(w.Weights, cw.Weights);
        Assert.NotSame(w.Names, cw.Names);
        Assert.Same(clone, cw.Self);
        Assert.Same(cm.Transform, cw.Muzzle);
        Assert.Same(ce, cw.Eye);
        Assert.Same(ce, cw.Any);
        Assert.Same(cm, cw.Untyped);
        // The first two entries now point to the clone's own transforms, while the third is still
        // the outside one.
        Assert.Equal(new[] { clone.Transform, cm.Transform, outside.Transform }, cw.Points);
        Assert.Equal(new[] { cm, null, outside }, cw.Objects);
        Assert.Same(ce, Assert.Single(cw.ReadonlyList));
        Assert.Same(outside, cw.Outside);
        Assert.Same(outsideProbe, cw.OutsideProbe);
        Assert.Same(_j, ce.Journal); // a plain reference is shared

        // The template is untouched and still gets no callbacks.
        Assert.Same(t, w.Self);
        Assert.Same(muzzle.Transform, w.Points[1]);
        Assert.Same(eye, w.ReadonlyList[0]);
        Assert.Null(t.Runtime);
        Assert.Equal(0, eye.Creates);
        Assert.Equal(1, ce.Creates);
        // The reference already pointed to the clone when OnCreate ran.
        Assert.Same(clone, cw.SeenSelf);
        _host.Step();
        Assert.Equal(0, eye.Updates);
        Assert.Equal(1, ce.Updates);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_the_template_local_values()
    {
        SceneObject parent = null!;
        _host.Start(s =>
        {
            parent = s.Create("parent");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalRotation = Euler.FromDegrees(0, 180, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        var t = Templates.Create("t");
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalRotation = Euler.FromDegrees(10, 20, 30);
        t.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var clone = R.Instantiate(t, parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // Exact equality is meant here: local values are copied, not worked out from a world pose.
        Assert.Equal(t.Transform.LocalPosition, clone.Transform.LocalPosition);
        Assert.Equal(t.Transform.LocalRotation, clone.Transform.LocalRotation);
        Assert.Equal(t.Transform.LocalScale, clone.Transform.LocalScale);
        // Scale 2 turns (1, 2, 3) into (2, 4, 6), the half turn about y gives (-2, 4, -6), and the
        // parent's position adds 10 to x.
        Near(new Vector3(8, 4, -6), clone.Transform.Position);
        Assert.DoesNotContain(clone, R.ActiveScene!.Roots);
        Assert.True(clone.IsLive);
    }

    [Fact]
    public void Clone_at_a_world_pose_is_created_with_its_fields_wired_and_its_pose_set()
    {
        SceneObject parent = null!;
        _host.Start(s =>
        {
            parent = s.Create("parent");
            parent.Transform.LocalPosition = new Vector3(5, 0, 0);
            parent.Transform.LocalRotation = Euler.FromDegrees(0, 90, 0);
        });
        var t = Templates.Create("t");
        // Far from the requested pose, so a clone that kept the template's own position would fail
        // at once.
        t.Transform.LocalPosition = new Vector3(100, 100, 100);
        var w = t.AddComponent<Wiring>();
        w.Self = t;
        var rot = Euler.FromDegrees(0, 45, 0);
        // The pose is in world space with or without a parent. Under this one, at x = 5 and turned
        // by 90 degrees, the local position has to become (-3, 2, -4).
        foreach (var under in new[] { null, parent.Transform })
        {
            var clone = R.Instantiate(t, new Vector3(1, 2, 3), rot, under);
            var cw = clone.GetComponent<Wiring>()!;
            Near(new Vector3(1, 2, 3), clone.Transform.Position);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(rot, clone.Transform.Rotation)) > 0.9999f);
            Assert.Same(clone, cw.SeenSelf);
            Near(new Vector3(1, 2, 3), cw.SeenPosition);
            Assert.Same(under, clone.Transform.Parent);
        }
    }

    [Fact]
    public void Hidden_parts_of_a_template_stay_hidden_in_the_clone()
    {
        _host.Start(_ => { });
        var t = Templates.Create("t");
        var part = new SceneObject("part", t);
        part.SetActive(false);
        part.Probe("part", _j);
        var clone = R.Instantiate(t);
        Assert.False(clone.Find("part")!.ActiveSelf);
        // Hidden parts do not even get OnCreate; it is held back until they are first activated,
        // as the next step shows.
        Assert.Empty(_j.Lines);
        clone.Find("part")!.SetActive(true);
        Assert.Equal(new[] { "part.create", "part.enable" }, _j.Lines);
    }

    [Fact]
    public void Destroying_a_template_takes_it_at_once_without_callbacks()
    {
        var t = Templates.Create("t");
        var child = new SceneObject("c", t);
        var p = child.Probe("c", _j);
        var extra = t.Probe("extra", _j);
        extra.Destroy();
        // No frame passes between Destroy and this check, so removal from a template does not wait
        // for the end of a frame.
        Assert.Null(t.GetComponent<Probe>());
        t.Destroy();
        Assert.False(t.Exists);
        Assert.False(child.Exists);
        // The child's probe went away with the tree, but OnDestroy was not called, as it had never
        // been created in a runtime.
        Assert.Equal(0, p.Destroys);
    }

    /// <summary>
    /// Allows for float rounding in the composed transforms, with a tight limit as the coordinates
    /// are small.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
