/*
 * Checks that the UI layout and the scene's transforms agree in both directions, with the results
 * read as world positions, fitted 2D colliders or rectangles in canvas units. Each test builds its
 * objects, steps the host so that the layout is written, and only then reads or changes them;
 * after a change another step is needed before the result is read. The camera test builds its own
 * host because its canvas has to be tied to a camera, while the others use the plain canvas from
 * Ui.Start.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

/// <summary>The UI layout written into the transforms: world positions, 2D boxes, camera canvases, layout groups.</summary>
public class UiTransformTests
{
    /// <summary>
    /// Counts only the start of a contact, so an overlap lasting several steps still counts once.
    /// </summary>
    sealed class Contacts : Component
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    [Theory]
    [InlineData(0, 0, 980, 1820, 0)]   // opposite corners: apart
    [InlineData(0, 0, 50, 50, 1)]      // overlapping rectangles
    [InlineData(0, 0, 100, 0, 0)]      // side by side: touching is not overlapping
    public void Boxes_fitted_to_ui_rectangles_touch_only_where_the_rectangles_overlap(float ax, float ay, float bx, float by, int contacts)
    {
        Contacts log = null!;
        var host = Ui.Start(c =>
        {
            var a = Ui.Box(c, "a", ax, ay, 100, 100);
            var b = Ui.Box(c, "b", bx, by, 100, 100);
            a.SceneObject.AddComponent<BoxCollider2D>().FitToRect = true;
            b.SceneObject.AddComponent<BoxCollider2D>().FitToRect = true;
            // Only one of the two boxes carries the counter, so one touching pair gives 1 and not
            // 2.
            log = a.SceneObject.AddComponent<Contacts>();
        });
        host.Step(5);
        Assert.Equal(contacts, log.Count);
    }

    [Theory]
    [InlineData(true, 1080, 1920)]
    [InlineData(false, 1080, 1920)]
    [InlineData(true, 720, 1600)]
    [InlineData(false, 1440, 2560)]
    public void The_main_cameras_screen_to_world_point_at_the_plane_distance_lands_on_the_canvas_object_under_it(bool orthographic, int width, int height)
    {
        Image box = null!;
        Camera camera = null!;
        var host = new HeadlessHost();
        host.Runtime.Screen.Set(width, height);
        host.Start(s =>
        {
            var camObject = s.Create("cam");
            // Away from the origin, so a canvas placed without regard to the camera's position
            // would fail.
            camObject.Transform.Position = new Vector3(3, -2, -5);
            camera = camObject.AddComponent<Camera>();
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 7;
            var canvas = UiFactory.CreateCanvas(s);
            canvas.RenderCamera = camera;
            canvas.PlaneDistance = 1000;
            // The box sits in an offset panel, so its position has to be carried through two
            // levels of layout.
            var panel = UiFactory.CreateRect(canvas.SceneObject, "panel").Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600), new Vector2(-100, 200));
            box = Ui.Box(panel.SceneObject, "box", 120, 40, 80, 60);
        });
        host.Step();
        // The object stands on its rectangle's pivot (here its bottom-left corner), its fitted box covers the rectangle.
        var r = box.UiRect.ScreenRect;
        // The z value is the distance from the camera and has to equal PlaneDistance for the point
        // to land on the canvas. Ui.Box places by the bottom-left corner, so the pivot is the
        // rectangle's minimum.
        var pivot = camera.ScreenToWorldPoint(new Vector3(r.Min, 1000));
        var centre = camera.ScreenToWorldPoint(new Vector3(box.UiRect.ScreenCenter, 1000));
        var corner = camera.ScreenToWorldPoint(new Vector3(r.Max, 1000));
        // Float error grows with the size of the coordinates, so the tolerance is a thousandth of
        // the distance from the origin and at least 0.001.
        float eps = 1e-3f * MathF.Max(1, pivot.Length());
        Assert.True(Vector3.Distance(pivot, box.Transform.Position) < eps, $"{box.Transform.Position} vs {pivot}");
        var fitted = box.SceneObject.AddComponent<BoxCollider2D>();
        fitted.FitToRect = true;
        // The collider was added after the first step and needs this one to take its size from the
        // rectangle.
        host.Step();
        Assert.True(fitted.ContainsPoint(centre) && fitted.ContainsPoint(Vector3.Lerp(centre, corner, 0.98f)));
        // Lerp does not clamp, so 1.02 gives a point just past the corner. Together with 0.98 this
        // pins the box to within 2% without testing the edge itself.
        Assert.False(fitted.ContainsPoint(Vector3.Lerp(centre, corner, 1.02f)));
    }

    [Fact]
    public void Moving_a_ui_object_in_code_moves_its_rectangle_and_layout_changes_move_the_transform()
    {
        Image box = null!;
        var host = Ui.Start(c => box = Ui.Box(c, "box", 100, 100, 50, 50));
        var before = box.UiRect.RectInCanvas;
        box.Transform.Position += new Vector3(30, -20, 0);
        host.Step();
        Assert.Equal(new Rect(before.X + 30, before.Y - 20, 50, 50), box.UiRect.RectInCanvas);

        // Read after the first move, so the second half also checks that a move made in code
        // survives a later layout change.
        var at = box.Transform.Position;
        box.UiRect.AnchoredPosition += new Vector2(10, 0);
        host.Step();
        Assert.Equal(at + new Vector3(10, 0, 0), box.Transform.Position);
    }

    [Fact]
    public void Layout_groups_run_left_to_right_and_top_to_bottom_keeping_each_childs_own_size_along_the_run()
    {
        UiRect column = null!;
        var host = Ui.Start(c =>
        {
            column = UiFactory.CreateRect(c.SceneObject, "column").Place(Vector2.Zero, new Vector2(300, 200), Vector2.Zero);
            column.SceneObject.AddComponent<LinearLayout>().Vertical = true;
            foreach (var (name, h) in new[] { ("r0", 20f), ("r1", 100f), ("r2", 80f) })
            {
                var row = new SceneObject(name, column.SceneObject).AddComponent<UiRect>();
                // The row sets only its height; the width of 300 has to come from the column, as
                // the height of the pieces below comes from their row.
                row.SizeDelta = new Vector2(0, h);
                row.SceneObject.AddComponent<LinearLayout>();
                foreach (var (piece, w) in new[] { ("a", 40f), ("b", 200f), ("c", 60f) })
                    new SceneObject(piece, row.SceneObject).AddComponent<UiRect>().SizeDelta = new Vector2(w, 0);
            }
        });
        host.Step();
        var rows = column.Transform.Children.Select(t => t.SceneObject.GetComponent<UiRect>()!.RectInCanvas).ToList();
        // The first row is at the top, and y grows upwards: 200 - 20 = 180, then 180 - 100 = 80,
        // then 80 - 80 = 0.
        Assert.Equal(new[] { new Rect(0, 180, 300, 20), new Rect(0, 80, 300, 100), new Rect(0, 0, 300, 80) }, rows);
        var pieces = column.Transform.GetChild(1).Children.Select(t => t.SceneObject.GetComponent<UiRect>()!.RectInCanvas).ToList();
        // Pieces of the middle row start where the previous one ends: 0, 40 and 40 + 200 = 240.
        // Their y of 80 is the row's own, since rectangles are given in canvas units and not
        // relative to the parent.
        Assert.Equal(new[] { new Rect(0, 80, 40, 100), new Rect(40, 80, 200, 100), new Rect(240, 80, 60, 100) }, pieces);
    }
}
