using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>
/// A small painter for the pictures drawn in code: shapes are laid one over another with soft,
/// antialiased edges, in units of the picture's height (y 0 … 1 upward, x 0 … width/height to the
/// right), then turned into a texture. Deterministic: the same calls give the same pixels.
/// </summary>
public sealed class Paint
{
    readonly int _w, _h;
    readonly Vector4[] _px;

    public Paint(int width, int height, Color? background = null)
    {
        _w = width;
        _h = height;
        _px = new Vector4[width * height];
        Array.Fill(_px, (background ?? Color.Clear).ToVector4());
    }

    public int Width => _w;
    public int Height => _h;

    /// <summary>Lays a shape given by its signed distance (in canvas units, negative inside) in a colour.</summary>
    public Paint Shape(Func<Vector2, float> distance, Color color, float soft = 1.2f) => Fill(distance, _ => color, soft);

    /// <summary>Lays a colour computed per point over the covered part of a shape (gradients, patterns).</summary>
    public Paint Fill(Func<Vector2, float> distance, Func<Vector2, Color> color, float soft = 1.2f)
    {
        float px = 1f / _h;
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                var p = new Vector2((x + 0.5f) / _h, 1f - (y + 0.5f) / _h);
                float d = distance(p);
                float cover = Math.Clamp(0.5f - d / (px * soft), 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, color(p), cover);
            }
        return this;
    }

    public Paint Circle(float cx, float cy, float r, Color c) => Shape(p => Sdf.Circle(p, new(cx, cy), r), c);
    public Paint Ellipse(float cx, float cy, float rx, float ry, Color c) => Shape(p => Sdf.Ellipse(p, new(cx, cy), new(rx, ry)), c);
    public Paint Box(float cx, float cy, float hw, float hh, Color c, float round = 0f) => Shape(p => Sdf.Box(p, new(cx, cy), new(hw, hh), round), c);
    public Paint Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) => Shape(p => Sdf.Triangle(p, a, b, c), col);
    public Paint Line(Vector2 a, Vector2 b, float width, Color c) => Shape(p => Sdf.Segment(p, a, b) - width / 2f, c);

    void Blend(int x, int y, Color c, float cover)
    {
        ref var dst = ref _px[y * _w + x];
        float a = c.A * cover;
        float outA = a + dst.W * (1 - a);
        if (outA <= 1e-6f) { dst = Vector4.Zero; return; }
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(_w, _h) { Name = name };
        for (int i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            t.Pixels[i] = new Color(v.X, v.Y, v.Z, v.W).ToRgba32();
        }
        t.Apply();
        return t;
    }
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        float k = q.Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }
}
