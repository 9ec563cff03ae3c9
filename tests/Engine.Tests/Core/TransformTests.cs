/*
 * Checks how a tree of scene objects combines position, rotation and scale, which angle convention
 * the engine uses, and what reparenting does to values, sibling order and component callbacks.
 * Pure geometry tests build loose objects with Obj or the SceneObject constructor and need no
 * host. Tests about callbacks or scene membership start a HeadlessHost and read either the shared
 * journal or a probe's counters. Results are compared through Near and SameRotation wherever float
 * rounding may creep in, and exactly where a stored value must come back untouched.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the journal starts empty and
    /// no test sees another's lines.
    /// </summary>
    readonly Journal _j = new();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value of the
    /// dot product. That dot is the cosine of half the angle between the two rotations, so 0.9999
    /// lets through a difference of about 1.6 degrees.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds an object outside any scene with a uniform scale. The values set here are local ones,
    /// so they equal the world values only until a parent is set.
    /// </summary>
    static SceneObject Obj(string name, Vector3 pos, Vector3 euler, float scale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    [Fact]
    public void World_values_follow_the_chain_of_parents()
    {
        var root = Obj("root", new Vector3(1, 2, 3), new Vector3(0, 90, 0), 2f);
        var mid = Obj("mid", new Vector3(1, 0, 0), new Vector3(0, 90, 0), 0.5f);
        mid.Transform.SetParent(root.Transform, keepWorld: false);
        var leaf = Obj("leaf", new Vector3(0, 0, 4), Vector3.Zero, 3f);
        leaf.Transform.SetParent(mid.Transform, keepWorld: false);

        // root turns +x to -z and doubles: mid sits at (1,2,3) + 2·(0,0,-1).
        Near(new Vector3(1, 2, 1), mid.Transform.Position);
        // mid has turned 180° in all: its +z points to world -z, with scale 2·0.5 = 1.
        Near(new Vector3(1, 2, -3), leaf.Transform.Position);
        Near(new Vector3(0, 0, -1), leaf.Transform.Forward);
        Near(new Vector3(0, 180, 0), leaf.Transform.EulerAngles);
        // Scales multiply down the chain: 2 · 0.5 · 3 = 3.
        Near(new Vector3(3, 3, 3), leaf.Transform.LossyScale);
        // The two point conversions are inverses: the leaf's world position goes back to its local
        // (0, 0, 4), and that local point leads to the world position again.
        Near(new Vector3(0, 0, 4), mid.Transform.InverseTransformPoint(leaf.Transform.Position));
        Near(leaf.Transform.Position, mid.Transform.TransformPoint(new Vector3(0, 0, 4)));
        Near(leaf.Transform.Position, Vector3.Transform(Vector3.Zero, leaf.Transform.LocalToWorld));

        // From here world values are written and local ones read back. The target is mid's own
        // position, so the leaf's local offset must become zero.
        leaf.Transform.Position = new Vector3(1, 2, 1);
        Near(Vector3.Zero, leaf.Transform.LocalPosition);
        // mid is turned 180° about y, so the leaf needs another 180° of local yaw to end up
        // unrotated in the world.
        leaf.Transform.Rotation = Quaternion.Identity;
        SameRotation(Euler.FromDegrees(0, 180, 0), leaf.Transform.LocalRotation);
        leaf.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), leaf.Transform.Forward);
    }

    [Fact]
    public void Child_rotation_applies_inside_the_parent_rotation()
    {
        // The angles are chosen so that the order matters. Pitch 90 first sends the child's +z to
        // -y, which the parent's yaw leaves alone. With the yaw first, +z would go to +x and the
        // pitch about x would keep it there.
        var parent = Obj("parent", Vector3.Zero, new Vector3(0, 90, 0));
        var child = Obj("child", Vector3.Zero, new Vector3(90, 0, 0));
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var grandchild = new SceneObject("g", child);
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(0, -1, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        Near(new Vector3(1, 0, 0), child.Transform.Up);
        // Each local step of one unit along +x becomes one along world -z: the child sits at (0,
        // 0, -1) and the grandchild one further.
        Near(new Vector3(0, 0, -2), grandchild.Transform.Position);
        Near(child.Transform.Right, child.Transform.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, child.Transform.InverseTransformDirection(child.Transform.Right));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool keepWorld)
    {
        var parent = Obj("parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), 2f);
        var o = Obj("o", new Vector3(1, 2, 3), new Vector3(0, 45, 0), 1f);
        var localPos = o.Transform.LocalPosition;
        var localRot = o.Transform.LocalRotation;
        var worldRot = o.Transform.Rotation;

        o.Transform.SetParent(parent.Transform, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), o.Transform.Position);
            SameRotation(worldRot, o.Transform.Rotation);
            Near(Vector3.One, o.Transform.LossyScale);
            // The parent's scale is 2, so a local scale of 0.5 is needed to keep the world scale
            // at 1.
            Near(new Vector3(0.5f, 0.5f, 0.5f), o.Transform.LocalScale);
        }
        else
        {
            // Exact equality is intended: in this mode the local values must be kept as stored,
            // not recomputed through the parent.
            Assert.Equal(localPos, o.Transform.LocalPosition);
            Assert.Equal(localRot, o.Transform.LocalRotation);
            Assert.Equal(Vector3.One, o.Transform.LocalScale);
            // The local (1, 2, 3) doubles to (2, 4, 6), the yaw turns that into (6, 4, -2), and
            // the parent's offset gives (16, 4, -2).
            Near(new Vector3(10, 0, 0) + Vector3.Transform(localPos * 2, Euler.FromDegrees(0, 90, 0)), o.Transform.Position);
        }
        // Detaching follows the same rule in reverse. Without a parent local and world coincide,
        // so the kept world position shows up as the local one.
        o.Transform.SetParent(null, keepWorld);
        if (keepWorld) Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        else Assert.Equal(localPos, o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // positive yaw turns +z toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch tilts +z downward
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll keeps the forward axis
    public void Euler_convention(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var q = Euler.FromDegrees(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Positive_roll_turns_up_toward_minus_x_and_roll_applies_before_pitch_and_yaw()
    {
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitY, Euler.FromDegrees(0, 0, 90)));
        // Shows the order: if yaw came first, up would stay up and the roll would then leave it at
        // -x instead of +z.
        var q = Euler.FromDegrees(0, 90, 90);
        // Roll first (up → -x), then yaw 90 (−x → +z).
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 0)]
    [InlineData(300, 135, 200)]
    [InlineData(80, 350, 5)]
    [InlineData(0, 180, 0)]
    public void ToDegrees_round_trips(float pitch, float yaw, float roll)
    {
        var q = Euler.FromDegrees(pitch, yaw, roll);
        var back = Euler.ToDegrees(q);
        // Rotations are compared rather than angles, because different triples can mean the same
        // rotation: (10, 20, 30) equals (170, 200, 210).
        SameRotation(q, Euler.FromDegrees(back));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        SameRotation(q, t.LocalRotation);
    }

    [Fact]
    public void Straight_up_or_down_keeps_the_facing()
    {
        // At pitch 90 yaw and roll turn about the same vertical line, so only their difference
        // counts: (90, 40, 10) is the same rotation as (90, 30, 0). The angles returned may
        // therefore differ from those put in, while the rotation may not.
        var back = Euler.ToDegrees(Euler.FromDegrees(90, 30, 0));
        SameRotation(Euler.FromDegrees(90, 30, 0), Euler.FromDegrees(back));
    }

    [Fact]
    public void Cycles_are_refused_and_leave_the_tree_as_it_was()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        // The chain is a > b > c, so hanging a under c, or under itself, would close a loop. The
        // asserts after the throws check that no link was changed before the refusal.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Same(b, a.Find("b/c")!.Transform.Parent!.SceneObject);
        Assert.Null(a.Find("b/x"));
    }

    [Fact]
    public void Moving_a_hidden_subtree_under_an_active_parent_brings_it_to_life()
    {
        var host = new HeadlessHost();
        SceneObject hiddenParent = null!, active = null!, moved = null!;
        host.Start(s =>
        {
            hiddenParent = s.Create("hidden");
            // The parent is hidden before its children get their probes, so nothing may be
            // journaled until the subtree moves.
            hiddenParent.SetActive(false);
            moved = s.Create("moved", hiddenParent);
            moved.Probe("moved", _j, quiet: true);
            s.Create("leaf", moved).Probe("leaf", _j, quiet: true);
            active = s.Create("active");
        });
        host.Step();
        Assert.Empty(_j.Lines);
        moved.Transform.SetParent(active.Transform);
        // No Step lies between the move and this check, so create and enable must run inside
        // SetParent, an object's own before its child's. OnStart waits for the next step.
        Assert.Equal(new[] { "moved.create", "moved.enable", "leaf.create", "leaf.enable" }, _j.Lines);
        host.Step();
        moved.Transform.SetParent(hiddenParent.Transform);
        // Skips the four lines already checked. The starts come from the step, the disables from
        // the move back under the hidden parent.
        Assert.Equal(new[] { "moved.start", "leaf.start", "moved.disable", "leaf.disable" }, _j.Lines.Skip(4));
    }

    [Fact]
    public void A_detached_subtree_attached_to_a_scene_object_joins_the_runtime_whole()
    {
        var host = new HeadlessHost();
        SceneObject anchor = null!;
        host.Start(s => anchor = s.Create("anchor"));
        var loose = new SceneObject("loose");
        var inner = new SceneObject("inner", loose);
        // The hook reads Runtime.Clock from inside OnCreate, so attaching the subtree must make
        // the runtime reachable before the callback runs. The setup delegate installs the hook
        // before the component is added.
        var p = inner.Probe("inner", _j, quiet: true, setup: x => x.WhenCreated = y => _ = y.Runtime.Clock);
        loose.Transform.SetParent(anchor.Transform);
        Assert.Same(host.Runtime, inner.Runtime);
        Assert.Equal(1, p.Creates);
        inner.SetActive(false);
        Assert.Equal(1, p.Disables);
        host.Step();
        // Moved to the top: it becomes a root of the scene it was in.
        inner.Transform.SetParent(null);
        // inner is inactive by now, so this also shows that inactive objects are listed among the
        // roots.
        Assert.Contains(inner, host.Runtime.ActiveScene!.Roots);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", a);
        // Children are appended in order of creation, so b has index 0 and c index 1 before the
        // moves.
        Assert.Equal(1, c.Transform.SiblingIndex);
        b.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b" }, a.Transform.Children.Select(t => t.SceneObject.Name));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.SiblingIndex);
    }
}
