using Uwolnij.Engine;

namespace Uwolnij.Game.Location;

/// <summary>The radar's pictures, drawn in code: white shapes that the markers tint.</summary>
public static class RadarArt
{
    /// <summary>A round dot with a soft edge: a character within the radar.</summary>
    public static Texture2D NearDot(int size = 64) => Texture2D.Generate(size, size, (x, y) =>
    {
        float r = size / 2f;
        float d = MathF.Sqrt(Sq(x + 0.5f - r) + Sq(y + 0.5f - r));
        float body = Math.Clamp(r * 0.78f - d + 0.5f, 0f, 1f);
        float rim = Math.Clamp(r - d, 0f, 1f) * 0.35f;
        float a = MathF.Max(body, rim);
        return new Color(1f, 1f, 1f, a);
    }, "RadarNear");

    /// <summary>An arrow pointing to the right (outwards once the marker is turned): a character beyond the rim.</summary>
    public static Texture2D FarArrow(int size = 64) => Texture2D.Generate(size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        // Head: a triangle from the middle of the left half to the right edge; shaft: a bar behind it.
        float head = u >= 0.4f && MathF.Abs(v - 0.5f) <= (1f - u) * 0.75f ? 1f : 0f;
        float shaft = u >= 0.08f && u < 0.45f && MathF.Abs(v - 0.5f) <= 0.12f ? 1f : 0f;
        return new Color(1f, 1f, 1f, MathF.Max(head, shaft));
    }, "RadarFar");

    /// <summary>The radar's face: a dark disc with range rings and a bright rim.</summary>
    public static Texture2D Face(int size = 256) => Texture2D.Generate(size, size, (x, y) =>
    {
        float r = size / 2f;
        float d = MathF.Sqrt(Sq(x + 0.5f - r) + Sq(y + 0.5f - r)) / r;
        if (d > 1f) return Color.Clear;
        float edge = Math.Clamp((1f - d) * r, 0f, 1f);
        bool ring = MathF.Abs(d - 0.5f) < 1.2f / r || d > 1f - 3f / r;
        var c = ring ? new Color(0.55f, 0.95f, 0.7f, 0.9f) : new Color(0.04f, 0.14f, 0.1f, 0.72f);
        return c with { A = c.A * edge };
    }, "RadarFace");

    static float Sq(float v) => v * v;
}
