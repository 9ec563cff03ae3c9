using System.Numerics;

namespace Uwolnij.AssetGen;

/// <summary>
/// Capital letters drawn as strokes on a grid 4 units wide and 6 high (y down, 0 at the cap line,
/// 6 on the base line), with the Polish letters the game's names need.
/// </summary>
public static class StrokeFont
{
    const float Advance = 5.4f, SpaceAdvance = 3f;

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Points of an elliptic arc, angles in degrees counter-clockwise as seen (y down).</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps = 14)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy - ry * MathF.Sin(a));
        }
        return pts;
    }

    static Vector2[] L(params Vector2[] p) => p;

    static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    static readonly Vector2[][] Dot = [Arc(2f, -1.3f, 0.35f, 0.35f, 0, 360, 8)];

    static readonly Dictionary<char, Vector2[][]> Glyphs = new()
    {
        ['A'] = [L(P(0, 6), P(2, 0), P(4, 6)), L(P(0.7f, 4), P(3.3f, 4))],
        ['B'] = [L(P(0, 6), P(0, 0), P(2.4f, 0)), Arc(2.4f, 1.5f, 1.3f, 1.5f, 90, -90), L(P(2.4f, 3), P(0, 3)), Join(Arc(2.5f, 4.5f, 1.5f, 1.5f, 90, -90), L(P(0, 6)))],
        ['C'] = [Arc(2.2f, 3, 2.1f, 3, 45, 315, 18)],
        ['E'] = [L(P(4, 0), P(0, 0), P(0, 6), P(4, 6)), L(P(0, 3), P(3, 3))],
        ['G'] = [Join(Arc(2.2f, 3, 2.1f, 3, 45, 350, 18), L(P(2.4f, 3.5f)))],
        ['I'] = [L(P(2, 0), P(2, 6)), L(P(1, 0), P(3, 0)), L(P(1, 6), P(3, 6))],
        ['J'] = [Join(L(P(3.4f, 0), P(3.4f, 4.4f)), Arc(1.8f, 4.4f, 1.6f, 1.6f, 0, -180))],
        ['K'] = [L(P(0, 0), P(0, 6)), L(P(3.8f, 0), P(0, 3.8f)), L(P(1.3f, 2.7f), P(4, 6))],
        ['L'] = [L(P(0, 0), P(0, 6), P(3.6f, 6))],
        ['Ł'] = [L(P(0.6f, 0), P(0.6f, 6), P(3.8f, 6)), L(P(-0.4f, 4), P(1.9f, 2.3f))],
        ['N'] = [L(P(0, 6), P(0, 0), P(4, 6), P(4, 0))],
        ['O'] = [Arc(2, 3, 2, 3, 0, 360, 24)],
        ['P'] = [Join(L(P(0, 6), P(0, 0), P(2.4f, 0)), Arc(2.4f, 1.6f, 1.5f, 1.6f, 90, -90), L(P(0, 3.2f)))],
        ['R'] = [Join(L(P(0, 6), P(0, 0), P(2.4f, 0)), Arc(2.4f, 1.6f, 1.5f, 1.6f, 90, -90), L(P(0, 3.2f))), L(P(2.1f, 3.2f), P(4, 6))],
        ['S'] = [Join(Arc(2, 1.5f, 1.9f, 1.5f, 20, 270), Arc(2, 4.5f, 2, 1.5f, 90, -200))],
        ['T'] = [L(P(0, 0), P(4, 0)), L(P(2, 0), P(2, 6))],
        ['U'] = [Join(L(P(0, 0), P(0, 4)), Arc(2, 4, 2, 2, 180, 360), L(P(4, 0)))],
        ['W'] = [L(P(0, 0), P(1, 6), P(2, 2), P(3, 6), P(4, 0))],
        ['Y'] = [L(P(0, 0), P(2, 3), P(4, 0)), L(P(2, 3), P(2, 6))],
        ['Z'] = [L(P(0, 0), P(4, 0), P(0, 6), P(4, 6))],
    };

    static StrokeFont()
    {
        Glyphs['Ż'] = [.. Glyphs['Z'], .. Dot];
        Glyphs['Ę'] = [.. Glyphs['E'], L(P(3.4f, 6), P(2.7f, 6.8f), P(3.1f, 7.5f), P(3.9f, 7.4f))];
        Glyphs['Ć'] = [.. Glyphs['C'], L(P(1.7f, -0.5f), P(2.9f, -1.7f))];
    }

    /// <summary>Width of <paramref name="text"/> in grid units.</summary>
    public static float Measure(string text) =>
        text.Sum(ch => ch == ' ' ? SpaceAdvance : Advance) - (text.Length > 0 ? Advance - 4f : 0f);

    /// <summary>Draws <paramref name="text"/> (capitals) with its top-left at (x, y), <paramref name="unit"/> pixels a grid unit.</summary>
    public static void Draw(Picture pic, string text, float x, float y, float unit, float stroke, Rgb colour)
    {
        float at = x;
        foreach (char ch in text.ToUpperInvariant())
        {
            if (ch == ' ') { at += SpaceAdvance * unit; continue; }
            if (Glyphs.TryGetValue(ch, out var strokes))
                foreach (var s in strokes)
                {
                    var pts = s.Select(p => new Vector2(at + p.X * unit, y + p.Y * unit)).ToArray();
                    if (pts.Length == 1) pic.Circle(pts[0].X, pts[0].Y, stroke / 2f, colour);
                    else pic.Polyline(pts, stroke, colour);
                }
            at += Advance * unit;
        }
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="cx"/>, as large as fits <paramref name="maxWidth"/> up to <paramref name="maxUnit"/>; returns the unit used.</summary>
    public static float DrawCentred(Picture pic, string text, float cx, float top, float maxWidth, float maxUnit, Rgb colour, float strokeShare = 0.8f)
    {
        float unit = MathF.Min(maxUnit, maxWidth / Measure(text));
        Draw(pic, text, cx - Measure(text) * unit / 2f, top, unit, unit * strokeShare, colour);
        return unit;
    }
}
