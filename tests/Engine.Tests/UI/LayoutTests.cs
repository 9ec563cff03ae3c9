/*
 * Checks how UiRect turns anchors, pivot, position and size into rectangles, in canvas units and
 * in screen pixels, and how rotation and scale affect hit testing. Most tests build a small tree
 * in the Ui.Start callback and compare the rectangles with values worked out by hand. The origin
 * is the bottom-left corner with y going up, and the canvas is 1080 units wide whatever the
 * screen. Results are read straight after a property is set, so layout must not depend on a
 * further step.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class LayoutTests
{
    const float Eps = 0.01f;

    /// <summary>
    /// Compares the four numbers with a tolerance, since scaling leaves rounding errors, and shows
    /// both rectangles on failure, which Assert.True would not do by itself.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Eps && MathF.Abs(expected.Y - actual.Y) < Eps &&
                    MathF.Abs(expected.Width - actual.Width) < Eps && MathF.Abs(expected.Height - actual.Height) < Eps,
            $"expected {expected}, got {actual}");
    }

    // screen w, h | anchorMin | anchorMax | pivot | anchored position | size delta | expected rect in canvas units
    [Theory]
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 910f, 100f, 100f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 50f, 10f, 20f, 200f, 50f)]
    [InlineData(1080, 1920, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 50f, 870f, 1850f, 200f, 50f)]
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 100f, 540f, 860f, 100f, 100f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 980f, 1720f)]
    [InlineData(1080, 1920, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, 0f, 150f, 0f, 1740f, 1080f, 150f)]
    [InlineData(1080, 1920, 0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 10f, 0f, 275f, 5f, 550f, 960f)]
    [InlineData(540, 960, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    [InlineData(540, 960, 1f, 0f, 1f, 0f, 1f, 0f, -40f, 40f, 300f, 120f, 740f, 40f, 300f, 120f)]
    [InlineData(720, 1280, 0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -100f, 600f, 200f, 240f, 1620f, 600f, 200f)]
    [InlineData(720, 1280, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 910f, 100f, 100f)]
    // A taller screen: the canvas is 1080 wide and as tall as the aspect asks (2340).
    [InlineData(1080, 2340, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 100f, 0f, 2240f, 1080f, 100f)]
    [InlineData(540, 1170, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 1120f, 100f, 100f)]
    public void Anchored_layout_against_the_canvas(int screenW, int screenH,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        UiRect r = null!;
        Canvas canvas = null!;
        var host = Ui.Start(c =>
        {
            canvas = c;
            r = new SceneObject("r", c.SceneObject).AddComponent<UiRect>();
            r.AnchorMin = new(aMinX, aMinY);
            r.AnchorMax = new(aMaxX, aMaxY);
            r.Pivot = new(pivX, pivY);
            r.AnchoredPosition = new(posX, posY);
            r.SizeDelta = new(sizeX, sizeY);
        }, screenW, screenH);

        // The scale depends on the width alone: a 540 wide screen gives 0.5, and 540 x 1170
        // therefore makes a canvas 1170 / 0.5 = 2340 units high.
        float k = screenW / 1080f;
        Assert.Equal(k, canvas.ScaleFactor, 4);
        Assert.Same(canvas, r.Canvas);
        AssertRect(new Rect(ex, ey, ew, eh), r.RectInCanvas);
        AssertRect(new Rect(ex * k, ey * k, ew * k, eh * k), r.ScreenRect);
        Assert.Equal(new Vector2(ew, eh), r.Size);
        AssertRect(new Rect(0, 0, screenW, screenH), canvas.UiRect.ScreenRect);
    }

    [Fact]
    public void Nested_rects_lay_out_against_their_parent_and_follow_changes()
    {
        UiRect panel = null!, inner = null!, corner = null!, deep = null!;
        var host = Ui.Start(c =>
        {
            // Place uses the given point as both anchor and pivot: with zero the panel's
            // lower-left corner goes to (100, 200), and with one the corner box below fits into
            // the panel's top right, at 500 - 50 = 450 both ways.
            panel = new SceneObject("panel", c.SceneObject).AddComponent<UiRect>().Place(Vector2.Zero, new(400, 300), new(100, 200));
            inner = UiFactory.CreateRect(panel, "inner").Stretch(10, 10, 10, 10);
            corner = new SceneObject("corner", panel.SceneObject).AddComponent<UiRect>().Place(Vector2.One, new(50, 50));
            // An object without a UiRect in between: layout goes to the nearest UiRect above.
            var plain = new SceneObject("plain", inner.SceneObject);
            deep = new SceneObject("deep", plain).AddComponent<UiRect>();
            deep.SetAnchors(new(0.5f, 0f), new(1f, 0.5f));
            deep.SizeDelta = Vector2.Zero;
        }, 540, 960);

        AssertRect(new Rect(100, 200, 400, 300), panel.RectInCanvas);
        AssertRect(new Rect(110, 210, 380, 280), inner.RectInCanvas);
        AssertRect(new Rect(450, 450, 50, 50), corner.RectInCanvas);
        // Anchors of 0.5 to 1 and 0 to 0.5 on inner (110, 210, 380, 280) give x 110 + 190 = 300, y
        // 210 and a size of 190 x 140. On the half-size screen the pixel values are half of that.
        AssertRect(new Rect(300, 210, 190, 140), deep.RectInCanvas);
        AssertRect(new Rect(150, 105, 95, 70), deep.ScreenRect);

        // Moves and widens the parent without touching the children: inner must grow with it to
        // 600 - 20 = 580, and corner must stay at the right edge, 600 - 50 = 550.
        panel.AnchoredPosition = new(0, 0);
        panel.SizeDelta = new(600, 300);
        AssertRect(new Rect(10, 10, 580, 280), inner.RectInCanvas);
        AssertRect(new Rect(550, 250, 50, 50), corner.RectInCanvas);
    }

    /// <summary>
    /// The offsets are another view of position and size. The size delta is max minus min, (-30 -
    /// 10, -40 - 20) = (-40, -60), and the position is min plus pivot times that, (10 - 20, 20 -
    /// 30) = (-10, -10). Reading OffsetMin back shows that setting the other edge did not move it.
    /// </summary>
    [Fact]
    public void Offsets_behave_like_edges_relative_to_the_anchors()
    {
        UiRect r = null!;
        Ui.Start(c => r = UiFactory.CreateRect(c, "r"));
        r.OffsetMin = new(10, 20);
        r.OffsetMax = new(-30, -40);
        Assert.Equal(new Vector2(-40, -60), r.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), r.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        // The anchors span the whole canvas, so the negative size delta shrinks it: 1080 - 40 =
        // 1040 and 1920 - 60 = 1860.
        AssertRect(new Rect(10, 20, 1040, 1860), r.RectInCanvas);
    }

    [Fact]
    public void Rotation_and_scale_turn_the_drawn_corners_and_the_hit_area_about_the_pivot()
    {
        UiRect r = null!;
        Ui.Start(c => r = Ui.Box(c, "r", 440, 910, 200, 100).UiRect);
        // The position tells where the pivot lies, so after moving the pivot to the middle the
        // position must be set to the centre to keep the box in place.
        r.Pivot = new(0.5f, 0.5f);
        r.AnchoredPosition = new(540, 960);   // centre stays at (540, 960)
        // The box reaches 100 to each side of the centre and 50 up and down. A point 80 to the
        // right is inside and one 80 above is not; the quarter turn below swaps the two.
        Assert.True(r.ContainsScreenPoint(new(620, 960)));
        Assert.False(r.ContainsScreenPoint(new(540, 1040)));

        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new Rect(440, 910, 200, 100), r.ScreenRect); // the unrotated rect
        Assert.False(r.ContainsScreenPoint(new(620, 960)));
        Assert.True(r.ContainsScreenPoint(new(540, 1040)));
        var corners = r.ScreenCorners();
        // Bottom-left corner (440, 910) turns 90° counter-clockwise about (540, 960) to (590, 860).
        Assert.Equal(590, corners[0].X, 2);
        Assert.Equal(860, corners[0].Y, 2);
        Assert.Equal(90, r.ScreenRotation, 2);

        r.Transform.LocalEulerAngles = Vector3.Zero;
        // Doubled about the centre, the box covers x 340 to 740 and y 860 to 1060, so 730 is
        // inside and 750 is not.
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.True(r.ContainsScreenPoint(new(730, 1000)));
        Assert.False(r.ContainsScreenPoint(new(750, 960)));
        // A box scaled to nothing has no area to hit, so even its pivot point must miss, and the
        // zero scale must not cause an error.
        r.Transform.LocalScale = new Vector3(0, 0, 1);
        Assert.False(r.ContainsScreenPoint(new(540, 960)));
    }

    [Fact]
    public void A_parents_rotation_carries_its_children()
    {
        UiRect parent = null!, child = null!;
        Ui.Start(c =>
        {
            parent = new SceneObject("p", c.SceneObject).AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(400, 400));
            child = new SceneObject("c", parent.SceneObject).AddComponent<UiRect>().Place(new(1, 0.5f), new(100, 100), pivot: new(1, 0.5f));
        });
        // Child sits at the right edge of the parent: centre (690, 960).
        Assert.True(child.ContainsScreenPoint(new(690, 960)));
        // The child's centre lies 150 to the right of the parent's pivot; a counter-clockwise
        // quarter turn puts it 150 above, at 960 + 150 = 1110.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn about (540, 960) moves it to the top: centre (540, 1110).
        Assert.False(child.ContainsScreenPoint(new(690, 960)));
        Assert.True(child.ContainsScreenPoint(new(540, 1110)));
        Assert.Equal(new Vector2(540, 1110).X, child.ScreenCenter.X, 2);
        Assert.Equal(1110, child.ScreenCenter.Y, 2);
    }

    [Fact]
    public void Safe_area_fitter_keeps_a_panel_inside_the_safe_area()
    {
        // The host is made by hand here so that the screen and its safe area are set before the
        // canvas is created.
        var host = new HeadlessHost();
        host.Runtime.Screen.Set(1080, 2340, new Rect(0, 100, 1080, 2140));
        UiRect r = null!;
        host.Start(s =>
        {
            var c = UiFactory.CreateCanvas(s);
            r = UiFactory.CreateRect(c, "safe");
            r.SceneObject.AddComponent<SafeAreaFitter>();
        });
        host.Step();
        // The width is 1080, so the scale is 1 and the panel must match the safe area pixel for
        // pixel, leaving 100 free at the top and at the bottom.
        AssertRect(new Rect(0, 100, 1080, 2140), r.ScreenRect);
    }

    [Fact]
    public void Scaling_a_screen_canvas_scales_its_tree_about_the_screen_centre_and_world_canvases_take_no_pointer()
    {
        Canvas canvas = null!, world = null!;
        UiRect box = null!;
        var host = Ui.Start(c =>
        {
            canvas = c;
            box = Ui.Box(c, "box", 0, 0, 540, 960).UiRect;
            // A world-space canvas on an object of its own in the same scene, so the test can tell
            // the two kinds apart within one UI.
            world = UiFactory.CreateCanvas(new SceneObject("gem", c.SceneObject.Scene!), "card", worldSpace: true);
            world.UiRect.SizeDelta = new(400, 600);
            UiFactory.CreateLabel(world, "name", "Smok");
        });
        Assert.True(box.ContainsScreenPoint(new(100, 100)));
        // Halving about the screen centre (540, 960) moves the box from the lower-left quarter to
        // x 270 to 540 and y 480 to 960. That leaves (100, 100) outside and (400, 600) inside.
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.False(box.ContainsScreenPoint(new(100, 100)));
        Assert.True(box.ContainsScreenPoint(new(400, 600)));
        Assert.Equal(new Vector2(270, 480), box.ScreenCorners()[0]);
        // With the screen canvas scaled to nothing the ray finds no target at the centre, and the
        // world canvas must not answer in its place.
        canvas.Transform.LocalScale = Vector3.Zero;
        Assert.Null(host.Runtime.Ui.Raycast(new(540, 960)));

        Assert.Contains(world, host.Runtime.Ui.Canvases);
        // The world canvas is registered with the others, but its graphics are left out of the
        // default draw order and are listed when that canvas is asked for, here the one label.
        Assert.DoesNotContain(host.Runtime.Ui.DrawOrder(), g => g.Canvas == world);
        Assert.Single(host.Runtime.Ui.DrawOrder(world));
        world.Transform.LocalScale = new Vector3(10, 10, 10);
        // The rectangle is centred on the canvas's own origin, so 400 x 600 starts at (-200,
        // -300). The transform's scale of 10 changes neither it nor the scale factor.
        Assert.Equal(new Rect(-200, -300, 400, 600), world.UiRect.RectInCanvas);
        Assert.Equal(1f, world.ScaleFactor);
    }
}
