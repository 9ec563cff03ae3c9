/*
 * Draws flat shapes into a byte buffer with smooth edges. Every shape method ends in Shape,
 * directly or by way of Polygon or Line, handing it a bounding box and a function that gives the
 * signed distance to the outline, negative inside. Shape turns that distance into coverage for
 * each pixel and Blend mixes the colour in. No transparency is stored, so calls paint over what is
 * already there and their order matters: Fill comes first, since it overwrites everything.
 */
using System.Numerics;

namespace Uwolnij.AssetGen;

/// <summary>An RGB colour, 0 … 255 a channel.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Skips the first character unchecked and reads three pairs of hex digits: "#3a2178" gives 58,
    /// 33, 120. A shorter string throws.
    /// </summary>
    public static Rgb Hex(string hex) => new(
        Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>
    /// t runs from 0 (this colour) to 1 (the other); from 0 to 200 at 0.25 gives 50.
    /// </summary>
    public Rgb Mix(Rgb o, float t) => new(
        (byte)MathF.Round(R + (o.R - R) * t), (byte)MathF.Round(G + (o.G - G) * t), (byte)MathF.Round(B + (o.B - B) * t));
}

/// <summary>
/// A picture of flat-coloured shapes with smooth edges: each shape covers a pixel by how far the
/// pixel's centre lies inside its outline (half a pixel either side of the edge is blended).
/// </summary>
public sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Rows from the top, three bytes a pixel with no padding; Png.Encode copies rows straight out
    /// of it and relies on this layout.
    /// </summary>
    public byte[] Rgb { get; } = new byte[width * height * 3];

    public Rgb this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return new Rgb(Rgb[i], Rgb[i + 1], Rgb[i + 2]); }
    }

    void Blend(int x, int y, Rgb c, float a)
    {
        // As uint a negative coordinate becomes huge, so one comparison checks both ends.
        if (a <= 0f || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        if (a >= 1f) { Rgb[i] = c.R; Rgb[i + 1] = c.G; Rgb[i + 2] = c.B; return; }
        Rgb[i] = (byte)MathF.Round(Rgb[i] + (c.R - Rgb[i]) * a);
        Rgb[i + 1] = (byte)MathF.Round(Rgb[i + 1] + (c.G - Rgb[i + 1]) * a);
        Rgb[i + 2] = (byte)MathF.Round(Rgb[i + 2] + (c.B - Rgb[i + 2]) * a);
    }

    public void Fill(Rgb c)
    {
        for (int i = 0; i < Rgb.Length; i += 3) { Rgb[i] = c.R; Rgb[i + 1] = c.G; Rgb[i + 2] = c.B; }
    }

    /// <summary>Fills where <paramref name="distance"/> (negative inside) is below zero, within a box.</summary>
    void Shape(float x0, float y0, float x1, float y1, Rgb c, Func<Vector2, float> distance, float alpha = 1f)
    {
        // The box grows by a pixel because the blended edge reaches half a pixel outside the
        // outline, then is cut to the picture; a shape wholly outside leaves the loops empty.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Coverage is 1 from half a pixel inside, 0.5 on the outline and 0 from half a
                // pixel outside.
                Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f) * alpha);
            }
    }

    /// <summary>
    /// Edges on whole pixels stay sharp, because the nearest centres lie exactly half a pixel to
    /// either side.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Rgb c) =>
        Polygon([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)], c);

    public void Circle(float cx, float cy, float r, Rgb c, float alpha = 1f) =>
        Shape(cx - r, cy - r, cx + r, cy + r, c, p => Vector2.Distance(p, new Vector2(cx, cy)) - r, alpha);

    /// <summary>
    /// r is the middle of the band, which reaches half the width to each side.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Rgb c) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width, c,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f);

    public void Ellipse(float cx, float cy, float rx, float ry, Rgb c)
    {
        // Distance in the circle's space, scaled back by the smaller radius: close enough at the edge.
        float k = MathF.Min(rx, ry);
        Shape(cx - rx, cy - ry, cx + rx, cy + ry, c, p =>
        {
            // With radii 20 and 10, a point 1 pixel beyond the long end gives 0.05 × 10 = 0.5, but
            // 1 beyond the short end.
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            return (q.Length() - 1f) * k;
        });
    }

    /// <summary>
    /// Distance to a segment gives round ends, and a dot when both points are equal.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float width, Rgb c)
    {
        float r = width / 2f;
        Shape(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, c,
            p => SegmentDistance(p, a, b) - r);
    }

    public void Polyline(IReadOnlyList<Vector2> points, float width, Rgb c)
    {
        for (int i = 1; i < points.Count; i++) Line(points[i - 1], points[i], width, c);
    }

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Rgb c, float alpha = 1f)
    {
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        var arr = pts.ToArray();
        Shape(x0, y0, x1, y1, c, p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            // j starts at the last corner, so the outline closes itself.
            for (int i = 0, j = arr.Length - 1; i < arr.Length; j = i++)
            {
                var a = arr[i];
                var b = arr[j];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Counts the edges crossed by a ray to the right. The first test rules out level
                // edges, so the division is never by zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }, alpha);
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips, inner radius <paramref name="inner"/> (equal to r for a plain polygon).</summary>
    public void Star(float cx, float cy, float r, float inner, int points, float turnDegrees, Rgb c)
    {
        var pts = new List<Vector2>();
        bool plain = MathF.Abs(inner - r) < 1e-3f;
        int n = plain ? points : points * 2;
        for (int i = 0; i < n; i++)
        {
            // Angle 0 points up and grows clockwise. Five tips give 10 corners 36° apart, even
            // ones at r and odd ones at the inner radius.
            float a = (turnDegrees + i * 360f / n) * MathF.PI / 180f;
            float rr = plain || i % 2 == 0 ? r : inner;
            pts.Add(new Vector2(cx + MathF.Sin(a) * rr, cy - MathF.Cos(a) * rr));
        }
        Polygon(pts, c);
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a segment of almost no length counts
        // as the point a, avoiding a division by zero.
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
