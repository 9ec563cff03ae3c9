/*
 * Paints shapes into a float canvas in memory and turns the result into a texture at the end. The
 * shape methods walk the pixels of an area, work out how much of each pixel the shape covers, and
 * hand that to Blend, while Glow hands light to Add. Both helpers drop pixels outside the canvas,
 * so a shape may hang over its edge. Calls chain because the shape methods return the painter, and
 * their order is the layering: a later shape lies over the earlier ones.
 */
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// A tiny software painter for the story's pictures: shapes blended one over the other into a
/// float RGBA canvas, y down from the top left, with a one-pixel soft edge.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Row by row from the top, pixel (x, y) at y * Width + x. RGB is not multiplied by alpha, and
    /// a new canvas is fully transparent.
    /// </summary>
    readonly Vector4[] _px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    void Blend(int x, int y, Color c, float coverage)
    {
        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides.
        if (a <= 0 || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref _px[y * Width + x];
        var src = V(c);
        float outA = a + p.W * (1 - a);
        if (outA <= 0) return;
        // Weighs both colours by their alpha and divides by the result's alpha, as RGB is stored
        // unmultiplied. Alpha 0.5 over an opaque pixel mixes half and half; over an empty pixel it
        // leaves c's own RGB with alpha 0.5.
        var rgb = (new Vector3(src.X, src.Y, src.Z) * a + new Vector3(p.X, p.Y, p.Z) * p.W * (1 - a)) / outA;
        p = new Vector4(rgb, outA);
    }

    /// <summary>Adds light: brightens towards <paramref name="c"/> without covering.</summary>
    void Add(int x, int y, Color c, float amount)
    {
        if (amount <= 0 || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref _px[y * Width + x];
        // Channels are capped at 1. Alpha takes the larger value, not the sum, so light shows on
        // an empty canvas and never makes a pixel more transparent.
        p = new Vector4(Vector3.Min(new Vector3(p.X, p.Y, p.Z) + new Vector3(c.R, c.G, c.B) * amount * c.A, Vector3.One), MathF.Max(p.W, amount * c.A));
    }

    public Painter Gradient(Color top, Color bottom, float from = 0, float to = -1)
    {
        // A negative end stands for the bottom of the canvas.
        if (to < 0) to = Height;
        for (int y = (int)from; y < (int)MathF.Min(to, Height); y++)
        {
            // For rows 0 to 4 the fractions are 0, 0.25, 0.5 and 0.75: the end row is excluded, so
            // the bottom colour itself is not reached.
            var c = Color.Lerp(top, bottom, (y - from) / MathF.Max(1, to - from));
            for (int x = 0; x < Width; x++) Blend(x, y, c, 1);
        }
        return this;
    }

    public Painter Rect(float x0, float y0, float x1, float y1, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < MathF.Ceiling(x1); x++)
            {
                // The overlap of pixel and rectangle along each axis; their product is the covered
                // area. With x0 = 2.25, pixel 2 gets 0.75.
                float cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0, 1);
                float cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0, 1);
                Blend(x, y, c, cx * cy);
            }
        return this;
    }

    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        for (int y = (int)(cy - ry - 1); y <= cy + ry + 1; y++)
            for (int x = (int)(cx - rx - 1); x <= cx + rx + 1; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Roughly the distance inside the outline in pixels, exact for a circle. With
                // radius 10, a pixel centre 10.25 away gives -0.25, hence coverage 0.25 after the
                // half is added.
                float edge = (1 - d) * MathF.Min(rx, ry);
                Blend(x, y, c, edge + 0.5f);
            }
        return this;
    }

    public Painter Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A soft round light that fades out at <paramref name="r"/>.</summary>
    public Painter Glow(float cx, float cy, float r, Color c, float strength = 1f)
    {
        for (int y = (int)(cy - r); y <= cy + r; y++)
            for (int x = (int)(cx - r); x <= cx + r; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                // Squaring makes the light fall off gently: halfway out it is a quarter of the
                // strength.
                if (d < 1) Add(x, y, c, (1 - d) * (1 - d) * strength);
            }
        return this;
    }

    /// <summary>A filled polygon (even-odd), points as x, y pairs.</summary>
    public Painter Polygon(Color c, params float[] xy)
    {
        int n = xy.Length / 2;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, xy[2 * i]); maxX = MathF.Max(maxX, xy[2 * i]);
            minY = MathF.Min(minY, xy[2 * i + 1]); maxY = MathF.Max(maxY, xy[2 * i + 1]);
        }
        for (int y = (int)minY - 1; y <= maxY + 1; y++)
            for (int x = (int)minX - 1; x <= maxX + 1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                bool inside = false;
                float dist = float.MaxValue;
                // j trails i and starts at the last point, which closes the polygon.
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
                    // Counts edges crossed by a ray to the right. The first test also excludes
                    // horizontal edges, so the division cannot be by zero.
                    if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
                    dist = MathF.Min(dist, SegmentDistance(px, py, xi, yi, xj, yj));
                }
                // The distance has no sign, so inside decides it: 0.2 pixels within the outline
                // gives 0.7, 0.2 beyond it gives 0.3.
                Blend(x, y, c, inside ? dist + 0.5f : 0.5f - dist);
            }
        return this;
    }

    /// <summary>A thick line with round ends.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float r = width / 2;
        for (int y = (int)(MathF.Min(y0, y1) - r - 1); y <= MathF.Max(y0, y1) + r + 1; y++)
            for (int x = (int)(MathF.Min(x0, x1) - r - 1); x <= MathF.Max(x0, x1) + r + 1; x++)
                Blend(x, y, c, r - SegmentDistance(x + 0.5f, y + 0.5f, x0, y0, x1, y1) + 0.5f);
        return this;
    }

    /// <summary>Scattered small stars above <paramref name="maxY"/>.</summary>
    public Painter Stars(int count, float maxY, int seed, Color c)
    {
        // The seed fixes the picture. Numbers are drawn as x, y, radius, alpha for each star, so
        // adding or reordering a draw moves the stars.
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * Width, y = (float)rng.NextDouble() * maxY;
            float r = 0.6f + (float)rng.NextDouble() * 1.4f;
            Circle(x, y, r, c.WithAlpha(0.5f + 0.5f * (float)rng.NextDouble()));
        }
        return this;
    }

    static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float l = dx * dx + dy * dy;
        // Clamping keeps the nearest point on the segment, which gives lines their round ends. A
        // segment of zero length counts as its first point.
        float t = l <= 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / l, 0, 1);
        float ex = ax + t * dx - px, ey = ay + t * dy - py;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height) { Name = name };
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            t.Pixels[i] = new Color(p.X, p.Y, p.Z, p.W).ToRgba32();
        }
        // Runs after the loop so that it sees the finished pixels.
        t.Apply();
        return t;
    }
}
