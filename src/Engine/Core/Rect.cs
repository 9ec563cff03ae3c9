using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>An axis-aligned rectangle; in screen space its origin is the bottom-left corner, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>The phone screen the game draws on, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;

    /// <summary>The part of the screen not covered by a notch or cut-out (bottom-left origin).</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1080, 1920);

    /// <summary>Set by the host when the viewport changes; a safe area outside the screen is clipped.</summary>
    public void Set(int width, int height, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        var s = safeArea ?? new Rect(0, 0, width, height);
        float x0 = Math.Clamp(s.X, 0, width), y0 = Math.Clamp(s.Y, 0, height);
        float x1 = Math.Clamp(s.XMax, x0, width), y1 = Math.Clamp(s.YMax, y0, height);
        SafeArea = new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
