/*
 * Checks where 2D bodies end up when a Mover pushes them into solid boxes step after step. Box
 * builds the obstacles and the bodies, and the body under test also gets a Rigidbody2D and a
 * Mover. The final position shows the push-out, while Contacts records which triggers were
 * entered.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Physics;

/// <summary>2D bodies pushed out of solid boxes after each physics step's movement.</summary>
public class SolidBodyTests
{
    /// <summary>Moves its object by a fixed step in every physics step.</summary>
    sealed class Mover : Component
    {
        /// <summary>
        /// Distance per physics step, not per second; it isn't scaled by the step's length.
        /// </summary>
        public Vector3 Step;
        protected internal override void OnPhysicsStep() => Transform.Position += Step;
    }

    sealed class Contacts : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnTriggerEnter(Collider other) => Names.Add(other.SceneObject.Name);
    }

    static BoxCollider2D Box(Scene s, string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = s.Create(name);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Theory]
    [InlineData(0.1f, 0f, 1.5f, 0f)]      // straight into the wall: stops at its face
    [InlineData(0.1f, 0.05f, 1.5f, 3f)]   // slanting: slides along it
    public void A_body_moving_into_a_wall_is_pushed_back_to_its_face(float dx, float dy, float x, float y)
    {
        var host = new HeadlessHost(1f / 50f);
        BoxCollider2D body = null!;
        host.Start(s =>
        {
            body = Box(s, "body", Vector2.Zero, Vector2.One);
            body.SceneObject.AddComponent<Rigidbody2D>();
            body.SceneObject.AddComponent<Mover>().Step = new Vector3(dx, dy, 0);
            // The wall's near face is at 3 - 1 = 2, so a body of half width 0.5 stops at 1.5. In
            // the slanting case y still gains 60 · 0.05 = 3.
            Box(s, "wall", new Vector2(3, 0), new Vector2(2, 20));
        });
        host.Step(60); // 60 physics steps, the first in the frame of the start
        var p = body.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void A_body_slides_along_a_row_of_boxes_without_catching_on_their_seams_and_still_enters_triggers()
    {
        var host = new HeadlessHost(1f / 50f);
        BoxCollider2D body = null!;
        Contacts log = null!;
        host.Start(s =>
        {
            // The floor's top is at 0.5, so the body starts 0.05 deep in it and should be lifted
            // to y = 1.
            body = Box(s, "body", new Vector2(0, 0.95f), Vector2.One);
            body.SceneObject.AddComponent<Rigidbody2D>();
            body.SceneObject.AddComponent<Mover>().Step = new Vector3(0.1f, -0.05f, 0);
            log = body.SceneObject.AddComponent<Contacts>();
            for (int i = 0; i < 12; i++) Box(s, "floor" + i, new Vector2(i, 0), Vector2.One);
            Box(s, "finish", new Vector2(8, 1), new Vector2(0.5f, 0.5f), trigger: true);
        });
        host.Step(80);
        var p = body.Transform.Position;
        // Catching on any seam would cost distance: 80 · 0.1 = 8 is reached only if no step is
        // held back. That end lies inside the finish box, so triggers don't push.
        Assert.Equal(8f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(new[] { "finish" }, log.Names);
    }
}
