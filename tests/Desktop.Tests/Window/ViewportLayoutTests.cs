/*
 * Pins down how a window size is split into a phone-shaped viewport and a side panel, and how
 * points convert between three coordinate systems. Reference points (1080 x 1920) and window
 * pixels have y pointing down, while engine screen pixels start at the viewport's bottom left with
 * y up. Most expected numbers belong to the 1280x960 window, whose viewport spans x 219 to 741 and
 * y 16 to 944; the theory over several sizes checks general rules instead.
 */
using System.Numerics;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

public class ViewportLayoutTests
{
    [Fact]
    public void The_default_window_gets_a_centred_portrait_viewport_and_a_panel_on_the_right()
    {
        var l = new ViewportLayout(1280, 960);
        Assert.Equal(new WindowRect(960, 0, 320, 960), l.Panel);
        // The height is 960 - 2 × 16 = 928, the width 928 × 9 / 16 = 522, and x centres it left of
        // the panel: (960 - 522) / 2 = 219.
        Assert.Equal(new WindowRect(219, 16, 522, 928), l.Viewport);
        Assert.Equal((522, 928), (l.ScreenWidth, l.ScreenHeight));
    }

    [Theory]
    [InlineData(1280, 960)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1400)]   // tall: the width limits the viewport
    [InlineData(3000, 500)]   // wide: the height limits it
    [InlineData(400, 300)]
    public void The_viewport_is_nine_by_sixteen_inside_the_left_part_and_centred_there(int w, int h)
    {
        var l = new ViewportLayout(w, h);
        var v = l.Viewport;
        // The sides are whole pixels, so the ratio can miss 9:16 slightly.
        Assert.InRange(v.Width / v.Height, 9f / 16f - 0.01f, 9f / 16f + 0.01f);
        Assert.True(v.X >= 0 && v.Right <= l.Panel.X && v.Y >= 0 && v.Bottom <= h, $"{v} outside the left part");
        // Left and right gaps may differ by one pixel, since an odd remainder cannot be halved
        // evenly.
        Assert.InRange(v.X - 0 - (l.Panel.X - v.Right), -1f, 1f);
        Assert.InRange(v.Y - (h - v.Bottom), -1f, 1f);
        Assert.True(v.Width == MathF.Round(v.Width) && v.X == MathF.Round(v.X), "whole pixels");
        // Letterboxed: one side touches the margin.
        bool heightBound = MathF.Abs(v.Height - (h - 2 * ViewportLayout.Margin)) < 1;
        bool widthBound = MathF.Abs(v.Width - (l.Panel.X - 2 * ViewportLayout.Margin)) < 1;
        Assert.True(heightBound || widthBound, $"{v} is smaller than it could be");
        Assert.Equal(w, (int)l.Panel.Right);
    }

    [Theory]
    // reference (top-left origin, 1080 x 1920) → window pixels, for the 1280 x 960 window
    [InlineData(0, 0, 219, 16)]
    [InlineData(1080, 1920, 741, 944)]
    [InlineData(540, 960, 480, 480)]
    [InlineData(1080, 0, 741, 16)]
    [InlineData(0, 1920, 219, 944)]
    public void Reference_points_land_on_the_window_as_on_a_screenshot(float rx, float ry, float wx, float wy)
    {
        var l = new ViewportLayout(1280, 960);
        var p = l.ReferenceToWindow(new Vector2(rx, ry));
        Assert.Equal(wx, p.X, 0.01f);
        Assert.Equal(wy, p.Y, 0.01f);
        // The way back must undo the way there, otherwise taps would land beside what is drawn.
        var back = l.WindowToReference(p);
        Assert.Equal(rx, back.X, 0.01f);
        Assert.Equal(ry, back.Y, 0.01f);
    }

    [Theory]
    // window pixels → engine screen pixels (bottom-left origin, y up)
    [InlineData(219, 944, 0, 0)]
    [InlineData(219, 16, 0, 928)]
    [InlineData(741, 944, 522, 0)]
    [InlineData(300, 500, 81, 444)]
    public void Window_points_become_engine_screen_points_with_y_up(float wx, float wy, float sx, float sy)
    {
        var l = new ViewportLayout(1280, 960);
        // For (300, 500): x is 300 - 219 = 81, and y is measured up from the bottom edge, 944 -
        // 500 = 444.
        Assert.Equal(new Vector2(sx, sy), l.WindowToScreen(new Vector2(wx, wy)));
        Assert.Equal(new Vector2(wx, wy), l.ScreenToWindow(new Vector2(sx, sy)));
    }

    [Fact]
    public void Reference_and_screen_agree_with_the_ui_canvas_scale()
    {
        var l = new ViewportLayout(1280, 960);
        Assert.Equal(522f / 1080f, l.ReferenceScale, 1e-6f);
        var s = l.ReferenceToScreen(new Vector2(100, 200));
        Assert.Equal(100 * l.ReferenceScale, s.X, 1e-3f);
        Assert.Equal(928 - 200 * l.ReferenceScale, s.Y, 1e-3f);
        Assert.True(l.InViewport(new Vector2(480, 480)));
        // x = 100 falls in the gap left of the viewport, and x = 1000 in the panel.
        Assert.False(l.InViewport(new Vector2(100, 480)));
        Assert.False(l.InViewport(new Vector2(1000, 480)));
    }

    [Fact]
    public void An_engine_rectangle_maps_to_its_window_rectangle()
    {
        var l = new ViewportLayout(1280, 960);
        // The rectangle's top edge becomes the window y: 944 - (10 + 20) = 914, and x is 219 + 10
        // = 229.
        Assert.Equal(new WindowRect(229, 914, 100, 20), l.ScreenRectToWindow(10, 10, 100, 20));
    }
}
