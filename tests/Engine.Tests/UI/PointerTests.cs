/*
 * Drives pointer input through a headless host and checks which UI element receives which event,
 * and in what order. Ui.Start builds one canvas and steps once, so the elements exist and have had
 * a frame before input begins. Recorders attached to elements append "name:kind" to a list shared
 * by the scene, so a single list comparison checks both the receiver and the order. TapCanvas
 * moves the pointer, then presses and releases in two separate steps; tests that need other timing
 * call host.Input and Step themselves.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_element_under_the_pointer_gets_down_up_and_click()
    {
        var log = new List<string>();
        Image back = null!, front = null!;
        var host = Ui.Start(c =>
        {
            back = UiFactory.CreateImage(c, "back", Color.Gray);
            back.Record("back", log);
            // The box covers x 400 to 680 and y 800 to 1120, so a tap at (540, 960) hits its
            // centre while (100, 100) misses it and reaches only the back image.
            front = Ui.Box(c, "front", 400, 800, 280, 320);
            front.Record("front", log);
        });

        host.TapCanvas(540, 960);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, log);
        // Raycast takes screen pixels. The same numbers work here only because the default test
        // screen is 1080 wide, which makes one canvas unit one pixel.
        Assert.Same(front, host.Runtime.Ui.Raycast(new Vector2(540, 960)));

        log.Clear();
        host.TapCanvas(100, 100);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, log);
    }

    /// <summary>
    /// Ways to take the front element out of hit testing. Two of them act on its parent, so they
    /// also check that the state of an ancestor counts.
    /// </summary>
    public enum Hide { ObjectInactive, ParentInactive, GraphicDisabled, NoRaycastTarget, GroupPassesThrough, Destroyed }

    [Theory]
    [InlineData(Hide.ObjectInactive)]
    [InlineData(Hide.ParentInactive)]
    [InlineData(Hide.GraphicDisabled)]
    [InlineData(Hide.NoRaycastTarget)]
    [InlineData(Hide.GroupPassesThrough)]
    [InlineData(Hide.Destroyed)]
    public void Hidden_or_non_target_elements_let_the_pointer_through(Hide how)
    {
        var log = new List<string>();
        Image front = null!;
        SceneObject holder = null!;
        var host = Ui.Start(c =>
        {
            UiFactory.CreateImage(c, "back", Color.Gray).Record("back", log);
            // The holder has no graphic of its own, so switching it off or giving it a group can
            // affect the result only through its child.
            holder = UiFactory.CreateRect(c, "holder").SceneObject;
            front = Ui.Box(holder, "front", 400, 800, 280, 320);
            front.Record("front", log);
        });
        switch (how)
        {
            case Hide.ObjectInactive: front.SceneObject.SetActive(false); break;
            case Hide.ParentInactive: holder.SetActive(false); break;
            case Hide.GraphicDisabled: front.Enabled = false; break;
            case Hide.NoRaycastTarget: front.RaycastTarget = false; break;
            case Hide.GroupPassesThrough: holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The extra step puts a full frame between the destruction and the tap, so the case
            // checks the settled state.
            case Hide.Destroyed: front.SceneObject.Destroy(); host.Step(); break;
        }
        host.TapCanvas(540, 960);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, log);
    }

    [Fact]
    public void A_transparent_full_screen_image_blocks_what_is_below()
    {
        int clicks = 0;
        var host = Ui.Start(c =>
        {
            UiFactory.CreateButton(c, "ok", "OK").OnClick.AddListener(() => clicks++);
            // Created after the button, so it lies above it; the click must stay at 0 although the
            // blocker has no recorder or listener from this test.
            UiFactory.CreateBlocker(c.SceneObject);
        });
        host.TapCanvas(540, 960);
        Assert.Equal(0, clicks);
        // Shows that the tap was stopped by an element and did not simply miss everything.
        Assert.NotNull(host.Runtime.Ui.Raycast(new Vector2(540, 960)));
    }

    [Fact]
    public void The_event_goes_to_the_nearest_ancestor_with_a_handler()
    {
        var log = new List<string>();
        Image child = null!;
        var host = Ui.Start(c =>
        {
            var panel = Ui.Box(c, "panel", 0, 0, 1080, 1000);
            panel.Record("panel", log);
            // Neither this rectangle nor the child has a recorder, so the event has to climb two
            // levels from the hit graphic to the panel.
            var middle = UiFactory.CreateRect(panel, "middle");
            child = Ui.Box(middle.SceneObject, "child", 100, 100, 200, 200);
        });
        host.TapCanvas(150, 150);
        Assert.Equal(new[] { "panel:down", "panel:up", "panel:click" }, log);
        // Raycast still reports the child: the graphic that is hit and the object that handles the
        // event may differ.
        Assert.Same(child, host.Runtime.Ui.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        int clicks = 0;
        var host = Ui.Start(c =>
        {
            var b = UiFactory.CreateButton(c, "ok", "Dalej");
            b.OnClick.AddListener(() => clicks++);
            // Makes the label itself the hit element, which the IsType check below confirms.
            // Otherwise the click could reach the button directly and prove nothing about passing
            // it up.
            b.SceneObject.GetComponentInChildren<Label>()!.RaycastTarget = true;
        });
        Assert.IsType<Label>(host.Runtime.Ui.Raycast(new Vector2(540, 960)));
        host.TapCanvas(540, 960);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0, 0, "second")]   // equal order: the later canvas is on top
    [InlineData(1, 0, "first")]    // a higher order is on top whatever the hierarchy
    [InlineData(-1, 5, "second")]
    public void Canvas_sort_order_decides_which_canvas_is_on_top(int firstOrder, int secondOrder, string expected)
    {
        var log = new List<string>();
        Canvas first = null!, second = null!;
        // Ui.Start makes a single canvas, so this test starts the host by hand to create two with
        // chosen orders.
        var host = new HeadlessHost();
        host.Start(s =>
        {
            first = UiFactory.CreateCanvas(s, "first", firstOrder);
            UiFactory.CreateImage(first, "a", Color.Red).Record("first", log);
            second = UiFactory.CreateCanvas(s, "second", secondOrder);
            UiFactory.CreateImage(second, "b", Color.Blue).Record("second", log);
        });
        host.Step();
        host.TapCanvas(540, 960);
        Assert.Equal($"{expected}:click", log.Last());
        // Every entry must carry the expected name, so no part of the tap may leak to the lower
        // canvas.
        Assert.All(log, l => Assert.StartsWith(expected, l));
        // The list runs from bottom to top, so its last entry is the canvas that wins the tap.
        var canvases = host.Runtime.Ui.Canvases;
        Assert.Equal(expected == "first" ? first : second, canvases[^1]);
        // Draw order lists the bottom canvas's graphics first.
        Assert.Equal(expected == "first" ? "a" : "b", host.Runtime.Ui.DrawOrder().Last().SceneObject.Name);
    }

    [Fact]
    public void Draw_order_is_depth_first_within_a_canvas()
    {
        var host = Ui.Start(c =>
        {
            var a = UiFactory.CreateImage(c, "a", Color.White);
            UiFactory.CreateImage(a, "a1", Color.White);
            var hidden = UiFactory.CreateImage(a, "hidden", Color.White);
            hidden.SceneObject.SetActive(false);
            UiFactory.CreateLabel(a, "a2", "x");
            UiFactory.CreateImage(c, "b", Color.White);
        });
        // A parent comes before its children, and a whole subtree before the next sibling: a2
        // precedes b although both are at the end of their own lists. The inactive image is left
        // out.
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, host.Runtime.Ui.DrawOrder().Select(g => g.SceneObject.Name));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        var log = new List<string>();
        var host = Ui.Start(c => UiFactory.CreateImage(c, "a", Color.White).Record("a", log));
        host.PointerAtCanvas(540, 960);
        // Press and release are both given before the only Step. The Down and Up helpers would
        // each step and so hide the case.
        host.Input.PressPointer();
        host.Input.ReleasePointer();
        host.Step();
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log);
    }

    [Fact]
    public void Releasing_over_another_element_sends_up_to_the_pressed_one_without_a_click()
    {
        var log = new List<string>();
        PointerRecorder left = null!;
        var host = Ui.Start(c =>
        {
            left = Ui.Box(c, "left", 0, 0, 540, 1920).Record("left", log);
            Ui.Box(c, "right", 540, 0, 540, 1920).Record("right", log);
        });
        host.PointerAtCanvas(100, 500);
        host.Down();
        // A move of 3 pixels with the button held, followed by a jump to the right half in the
        // same frame as the release.
        host.Input.MovePointer(new Vector2(103, 500));
        host.Step();
        host.PointerAtCanvas(900, 500);
        host.Up();
        // The log is searched and not compared whole, so drag events caused by the long jump do
        // not matter. What counts is that left gets down first and up later, and that neither side
        // gets a click.
        Assert.DoesNotContain("left:click", log);
        Assert.DoesNotContain("right:click", log);
        Assert.Equal("left:down", log[0]);
        Assert.Contains("left:up", log);
        Assert.Equal(left.SceneObject, left.LastPressTarget);
    }

    [Fact]
    public void Dragging_past_the_threshold_begins_a_drag_with_moves_and_an_end()
    {
        var log = new List<string>();
        PointerRecorder rec = null!;
        var host = Ui.Start(c => rec = UiFactory.CreateImage(c, "a", Color.White).Record("a", log));
        host.Drag(100, 100, 500, 100, steps: 4);
        // The 400 units are split into four moves of 100, giving one begin and four drags. The
        // release is over the pressed element, so the click still comes, and the end of the drag
        // comes after it.
        Assert.Equal(new[] { "a:down", "a:begin", "a:drag", "a:drag", "a:drag", "a:drag", "a:up", "a:click", "a:end" }, log);
        // Drag counts y from the top of the screen while events report it from the bottom: 1920 -
        // 100 = 1820. PointerAtCanvas, used below, counts from the bottom.
        Assert.Equal(new Vector2(100, 1820), rec.LastPressPosition);
        Assert.Equal(new Vector2(500, 1820), rec.LastPosition);

        log.Clear();
        // A wobble under the threshold is still a tap.
        host.PointerAtCanvas(300, 300);
        host.Down();
        host.PointerAtCanvas(305, 303);
        host.Step();
        host.Up();
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log);
    }

    [Fact]
    public void Drag_deltas_are_the_movement_since_the_last_event()
    {
        var log = new List<string>();
        PointerRecorder rec = null!;
        // A 540 pixel wide screen halves the canvas scale, so a move of 100 canvas units must be
        // reported as 50 pixels.
        var host = Ui.Start(c => rec = UiFactory.CreateImage(c, "a", Color.White).Record("a", log), 540, 960);
        host.PointerAtCanvas(100, 100);
        host.Down();
        host.PointerAtCanvas(200, 100);
        host.Step();
        Assert.Equal(new Vector2(50, 0), rec.LastDelta); // screen pixels at half scale
        host.PointerAtCanvas(200, 160);
        host.Step();
        // Only the 60 units moved up since the previous step count, as 30 pixels. Measured from
        // the press, the delta would be (50, 30).
        Assert.Equal(new Vector2(0, 30), rec.LastDelta);
        host.Up();
        Assert.Equal("a:end", log.Last());
    }

    [Fact]
    public void Rotated_elements_are_hit_where_they_are_drawn()
    {
        var log = new List<string>();
        Image bar = null!;
        var host = Ui.Start(c =>
        {
            UiFactory.CreateImage(c, "back", Color.Gray).Record("back", log);
            bar = UiFactory.CreateImage(c, "bar", Color.White);
            bar.UiRect.Place(new(0.5f, 0.5f), new(600, 100));
            bar.Record("bar", log);
        });
        // The centred 600 by 100 bar now covers x 490 to 590 and y 660 to 1260. The first tap, at
        // x 790, lies inside the unrotated bar only, and the second, at y 1210, inside the rotated
        // bar only, so testing against the unrotated rectangle fails both.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.TapCanvas(540 + 250, 960);
        Assert.Equal("back:click", log.Last());
        host.TapCanvas(540, 960 + 250);
        Assert.Equal("bar:click", log.Last());
    }

    [Fact]
    public void Handler_exceptions_are_reported_and_input_goes_on()
    {
        var host = Ui.Start(c =>
        {
            var b = UiFactory.CreateButton(c, "boom", "Boom");
            b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        });
        // With this off, the exception is expected in host.Errors, where the test can inspect it,
        // and does not end the test.
        host.FailOnComponentErrors = false;
        host.TapCanvas(540, 960);
        Assert.Single(host.Errors);
        Assert.Contains("OnPointerClick", host.Errors[0].Where);
        // The press must be cleared even though the click handler threw, or the next press would
        // start from stale state.
        Assert.Null(host.Runtime.Ui.CurrentPress);
    }
}
