/*
 * Checks which overlaps the physics world reports, to whom and how often, and what ray queries
 * return. Each test sets up colliders in a HeadlessHost, moves or switches them between steps, and
 * reads the ContactLog components that received the callbacks. Contacts are worked out during
 * Step, so a change of position or state shows in the logs only after the next one. The ray test
 * queries the world directly.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Keeps the colliders in order of arrival, repeats included, so the tests can check both the
    /// identity and the number of reports. Entering arrives through an override of Component,
    /// leaving through the ITriggerExitHandler interface.
    /// </summary>
    sealed class ContactLog : Component, ITriggerExitHandler
    {
        public readonly List<Collider> Entered = new();
        public readonly List<Collider> Exited = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
        public void OnTriggerExit(Collider other) => Exited.Add(other);
    }

    public enum Kind { Spheres, Boxes, SphereAndBox, Boxes2D }

    /// <summary>
    /// Builds two objects with the chosen shapes, b starting five units away and out of reach. a
    /// carries two logs, so a report that reached only the first component of an object would be
    /// noticed.
    /// </summary>
    static (SceneObject A, SceneObject B, HeadlessHost Host) Pair(Kind kind)
    {
        var host = new HeadlessHost(1f / 50f);
        SceneObject a = null!, b = null!;
        host.Start(s =>
        {
            a = s.Create("a");
            b = s.Create("b");
            switch (kind)
            {
                case Kind.Spheres: a.AddComponent<SphereCollider>(); b.AddComponent<SphereCollider>(); break;
                case Kind.Boxes: a.AddComponent<BoxCollider>(); b.AddComponent<BoxCollider>(); break;
                case Kind.SphereAndBox: a.AddComponent<SphereCollider>(); b.AddComponent<BoxCollider>(); break;
                case Kind.Boxes2D: a.AddComponent<BoxCollider2D>(); b.AddComponent<BoxCollider2D>(); break;
            }
            a.AddComponent<ContactLog>();
            a.AddComponent<ContactLog>();
            b.AddComponent<ContactLog>();
            b.Transform.Position = new Vector3(5, 0, 0);
        });
        return (a, b, host);
    }

    [Theory]
    [InlineData(Kind.Spheres)]
    [InlineData(Kind.Boxes)]
    [InlineData(Kind.SphereAndBox)]
    [InlineData(Kind.Boxes2D)]
    public void Entering_is_reported_once_per_overlap_to_every_component_of_both_objects(Kind kind)
    {
        var (a, b, host) = Pair(kind);
        var ca = a.GetComponent<Collider>()!;
        var cb = b.GetComponent<Collider>()!;
        var logsA = a.GetComponents<ContactLog>().ToList();
        var logB = b.GetComponent<ContactLog>()!;

        // Slide b through a and out the other side, then back in.
        for (float x = 5; x >= -5; x -= 0.25f) { b.Transform.Position = new Vector3(x, 0, 0); host.Step(); }
        // b was inside a for several steps in a row, yet each log holds one entry: staying in
        // contact isn't reported again.
        Assert.All(logsA, l => Assert.Equal(new[] { cb }, l.Entered));
        Assert.Equal(new[] { ca }, logB.Entered);
        Assert.Equal(new[] { ca }, logB.Exited);

        // Having left once, b counts as new when it returns, so the logs grow to two entries. The
        // three steps again check that staying adds none.
        b.Transform.Position = new Vector3(0.3f, 0, 0);
        host.Step(3);
        Assert.All(logsA, l => Assert.Equal(new[] { cb, cb }, l.Entered));
        Assert.Equal(2, logB.Entered.Count);
        Assert.True(host.Runtime.Physics.AreTouching(ca, cb));
    }

    /// <summary>
    /// Unit boxes reach 0.5 from the centre along their faces. Turned 45°, a reaches 0.707
    /// sideways, and 0.707 + 0.5 = 1.207 exceeds 1.1. In the last case the centres are 1.343 apart
    /// along the diagonal, but a reaches 0.5 and b 0.707, together 1.207. Upright bounding boxes
    /// would overlap there, so they alone can't decide.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f, 0f, false)]   // side by side, 0.1 apart
    [InlineData(45f, 1.1f, 0f, true)]   // a turned 45° about z reaches 0.707 to the side
    [InlineData(0f, 0.95f, 0.95f, true)]  // corners overlap
    [InlineData(45f, 0.95f, 0.95f, false)] // a's face normal (1,1) separates them
    public void Boxes_are_tested_as_oriented_boxes(float rollOfA, float bx, float by, bool touching)
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        host.Start(s =>
        {
            var a = s.Create("a");
            a.Transform.LocalEulerAngles = new Vector3(0, 0, rollOfA);
            a.AddComponent<BoxCollider>();
            log = a.AddComponent<ContactLog>();
            var b = s.Create("b");
            b.Transform.Position = new Vector3(bx, by, 0);
            b.AddComponent<BoxCollider>();
        });
        host.Step();
        Assert.Equal(touching ? 1 : 0, log.Entered.Count);
    }

    [Fact]
    public void Box_turned_about_two_axes_meets_a_sphere_only_where_its_corner_is()
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        SceneObject ball = null!;
        host.Start(s =>
        {
            var box = s.Create("box");
            // Turn the corner (1, 1, 1) onto +z.
            var corner = Vector3.Normalize(Vector3.One);
            // The cross product gives the axis perpendicular to both directions and the arc cosine
            // the angle between them, about 54.7°. The axis has to be normalized for the
            // quaternion to be a pure rotation.
            box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(
                Vector3.Normalize(Vector3.Cross(corner, Vector3.UnitZ)), MathF.Acos(Vector3.Dot(corner, Vector3.UnitZ)));
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            box.AddComponent<BoxCollider>();
            log = box.AddComponent<ContactLog>();
            ball = s.Create("ball");
            ball.AddComponent<SphereCollider>().Radius = 0.1f;
        });
        // Half-diagonal of a 2-unit cube is √3 ≈ 1.732; a face is only 1 away.
        ball.Transform.Position = new Vector3(0, 0, 1.85f);
        // The ball's lowest point is at 1.75, just beyond the corner at 1.732. It was moved here
        // before the first step because it was created at the origin, inside the box.
        host.Step();
        Assert.Empty(log.Entered);
        // At 1.6 the ball reaches into the corner, though it is still well outside the distance of
        // a face. A box that ignored the rotation would miss it.
        ball.Transform.Position = new Vector3(0, 0, 1.6f);
        host.Step();
        Assert.Single(log.Entered);
    }

    [Fact]
    public void Two_dimensional_boxes_never_meet_three_dimensional_volumes()
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        host.Start(s =>
        {
            // All three objects stay at the origin, so only the difference between 2D and 3D
            // shapes can keep the log empty.
            var a = s.Create("flat");
            a.AddComponent<BoxCollider2D>();
            log = a.AddComponent<ContactLog>();
            s.Create("box").AddComponent<BoxCollider>();
            s.Create("ball").AddComponent<SphereCollider>();
        });
        host.Step(3);
        Assert.Empty(log.Entered);
    }

    [Fact]
    public void Scale_and_rotation_of_the_object_shape_2D_boxes()
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        SceneObject b = null!;
        host.Start(s =>
        {
            var a = s.Create("wide");
            a.Transform.LocalScale = new Vector3(4, 1, 1);
            a.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now tall: 1 wide, 4 high
            a.AddComponent<BoxCollider2D>();
            log = a.AddComponent<ContactLog>();
            b = s.Create("probe");
            b.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        });
        // The turned box reaches 0.5 sideways and the probe's edge is at 1.4. Without the rotation
        // the box would reach 2 and touch it.
        b.Transform.Position = new Vector3(1.5f, 0, 0);
        host.Step();
        Assert.Empty(log.Entered);
        // The probe's lower edge is at 1.7, below the turned box's top at 2. Without the rotation
        // the top would be at 0.5.
        b.Transform.Position = new Vector3(0, 1.8f, 7f); // z does not matter in 2D
        host.Step();
        Assert.Single(log.Entered);
    }

    [Fact]
    public void A_destroyed_object_is_forgotten_and_a_newcomer_is_reported()
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        SceneObject b = null!;
        host.Start(s =>
        {
            var a = s.Create("a");
            a.AddComponent<SphereCollider>();
            log = a.AddComponent<ContactLog>();
            b = s.Create("b");
            b.AddComponent<SphereCollider>();
        });
        host.Step();
        Assert.Single(log.Entered);
        b.Destroy();
        host.Step();
        // The contact has to vanish with the object, not linger until some later separation.
        Assert.Equal(0, host.Runtime.Physics.ContactCount);
        host.Step(2);
        // Destroying the partner isn't reported as leaving, not even after further steps.
        Assert.Empty(log.Exited);

        var c = host.Runtime.CreateObject("c");
        var cc = c.AddComponent<SphereCollider>();
        host.Step();
        Assert.Equal(cc, log.Entered[^1]);
        // The log still holds the entry for the destroyed object, so the newcomer makes two.
        Assert.Equal(2, log.Entered.Count);
    }

    [Fact]
    public void Disabled_volumes_hidden_objects_and_two_solid_volumes_report_nothing()
    {
        var host = new HeadlessHost(1f / 50f);
        ContactLog log = null!;
        SphereCollider off = null!;
        SceneObject hidden = null!;
        host.Start(s =>
        {
            var a = s.Create("a");
            // a is solid, so a report needs a trigger on the other side. The sphere in "off" shows
            // that colliders are triggers unless told otherwise: once enabled, it is reported
            // without its flag being set.
            a.AddComponent<SphereCollider>().IsTrigger = false;
            log = a.AddComponent<ContactLog>();
            off = s.Create("off").AddComponent<SphereCollider>();
            off.Enabled = false;
            hidden = s.Create("hidden");
            hidden.AddComponent<SphereCollider>();
            hidden.SetActive(false);
            s.Create("solid").AddComponent<SphereCollider>().IsTrigger = false;
        });
        host.Step(2);
        Assert.Empty(log.Entered);
        off.Enabled = true;
        host.Step();
        // Enabling one collider must add that one alone; the hidden sphere and the solid one
        // overlap a as well and stay silent.
        Assert.Equal(new Collider[] { off }, log.Entered);
    }

    [Fact]
    public void Raycast_returns_the_nearest_volume_with_point_and_normal()
    {
        var host = new HeadlessHost(1f / 50f);
        BoxCollider near = null!;
        host.Start(s =>
        {
            // The far sphere is created first, so a query that returned the first volume found
            // would fail.
            var far = s.Create("far");
            far.Transform.Position = new Vector3(0, 0, 10);
            far.AddComponent<SphereCollider>();
            var box = s.Create("near");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            near = box.AddComponent<BoxCollider>();
            var side = s.Create("aside");
            side.Transform.Position = new Vector3(3, 0, 2);
            side.AddComponent<SphereCollider>();
        });
        var physics = host.Runtime.Physics;
        // No step has run since Start, so the query must already see the volumes where they were
        // placed.
        Assert.True(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, out var hit));
        Assert.Same(near, hit.Collider);
        // Turned 45°, the unit box points an edge at the ray. Half its diagonal is √0.5 ≈ 0.707,
        // so the hit lies at about 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 3);
        Assert.Equal(hit.Distance, hit.Point.Z, 3);
        // On an edge either neighbouring face may supply the normal. Both lean 45° from the ray,
        // which gives a dot product of 0.707.
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.7f);

        // The range of 4 ends short of the hit at 4.293, and nothing lies behind the origin in the
        // next check.
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 4f, out _));
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 100f, out _));
        // The ray passes through the near box and the far sphere; the one at x = 3 is off its
        // path.
        Assert.Equal(2, physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Count);
    }
}
