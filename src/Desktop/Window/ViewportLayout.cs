using System.Numerics;

namespace Uwolnij.Desktop.Window;

/// <summary>A rectangle in window pixels: origin at the top left, y down.</summary>
public readonly record struct WindowRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>
/// Where the phone viewport and the device panel sit in the window, and the conversions between
/// three coordinate systems:
/// <list type="bullet">
/// <item>window pixels — origin top left, y down (mouse, raylib drawing);</item>
/// <item>engine screen pixels — the viewport's own pixels, origin bottom left, y up (<c>Runtime.Input</c>, UI rectangles);</item>
/// <item>reference layout — 1080 × 1920, origin top left, y down (as on a screenshot of the phone).</item>
/// </list>
/// The viewport is the largest 9:16 rectangle that fits the part of the window left of the panel
/// (less a margin), centred there.
/// </summary>
public sealed class ViewportLayout
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const int Margin = 16;

    public ViewportLayout(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        int panel = PanelWidthFor(WindowWidth);
        int areaW = Math.Max(1, WindowWidth - panel);
        int availW = Math.Max(9, areaW - 2 * Margin), availH = Math.Max(16, WindowHeight - 2 * Margin);
        int h = availH, w = (int)MathF.Round(h * 9f / 16f);
        if (w > availW) { w = availW; h = (int)MathF.Round(w * 16f / 9f); }
        Viewport = new WindowRect((areaW - w) / 2, (WindowHeight - h) / 2, w, h);
        Panel = new WindowRect(areaW, 0, WindowWidth - areaW, WindowHeight);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>The phone screen, in window pixels (whole numbers).</summary>
    public WindowRect Viewport { get; }

    /// <summary>The device panel along the right edge, in window pixels.</summary>
    public WindowRect Panel { get; }

    public int ScreenWidth => (int)Viewport.Width;
    public int ScreenHeight => (int)Viewport.Height;

    /// <summary>Engine screen pixels per reference pixel (the UI canvas scales by width).</summary>
    public float ReferenceScale => Viewport.Width / ReferenceWidth;

    /// <summary>Width of the device panel for a window this wide.</summary>
    public static int PanelWidthFor(int windowWidth) => Math.Clamp(windowWidth / 4, 200, 380);

    public Vector2 WindowToScreen(Vector2 w) => new(w.X - Viewport.X, Viewport.Bottom - w.Y);
    public Vector2 ScreenToWindow(Vector2 s) => new(Viewport.X + s.X, Viewport.Bottom - s.Y);

    public Vector2 ReferenceToScreen(Vector2 r) => new(r.X * ReferenceScale, ScreenHeight - r.Y * ReferenceScale);
    public Vector2 ScreenToReference(Vector2 s) => new(s.X / ReferenceScale, (ScreenHeight - s.Y) / ReferenceScale);

    public Vector2 ReferenceToWindow(Vector2 r) => ScreenToWindow(ReferenceToScreen(r));
    public Vector2 WindowToReference(Vector2 w) => ScreenToReference(WindowToScreen(w));

    /// <summary>A rectangle in engine screen space (bottom-left origin) as window pixels.</summary>
    public WindowRect ScreenRectToWindow(float x, float y, float width, float height) =>
        new(Viewport.X + x, Viewport.Bottom - y - height, width, height);

    public bool InViewport(Vector2 window) => Viewport.Contains(window);
}
