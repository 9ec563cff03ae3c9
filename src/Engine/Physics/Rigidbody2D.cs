using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Makes its object a moving solid in the x-y plane: after each physics step's movement, its
/// solid (non-trigger) 2D boxes are pushed out of the solid 2D boxes of objects without a body,
/// along the axis of least overlap (deepest overlap first), so it slides along walls and cannot pass through them as long
/// as one step moves it less than the sum of their half sizes. Bodies do not push each other;
/// trigger contacts are found after the push.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Rounds of push-out per physics step (a corner may need more than one).</summary>
    public int Iterations { get; set; } = 8;
}

internal static class Separation
{
    /// <summary>The shortest move of <paramref name="a"/> that ends its overlap with <paramref name="b"/>; false when they do not overlap.</summary>
    public static bool PushOut(OrientedRect a, OrientedRect b, out Vector2 push)
    {
        push = default;
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        var t = a.Center - b.Center;
        float best = float.PositiveInfinity;
        foreach (var axis in axes)
        {
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            float d = Vector2.Dot(t, axis);
            float overlap = ra + rb - MathF.Abs(d);
            if (overlap <= 1e-6f) return false;
            if (overlap < best)
            {
                best = overlap;
                push = axis * (d >= 0 ? overlap : -overlap);
            }
        }
        return true;
    }

    /// <summary>Area shared by the two rectangles' axis-aligned bounds.</summary>
    public static float OverlapArea(OrientedRect a, OrientedRect b)
    {
        var ea = Extent(a);
        var eb = Extent(b);
        float w = MathF.Min(a.Center.X + ea.X, b.Center.X + eb.X) - MathF.Max(a.Center.X - ea.X, b.Center.X - eb.X);
        float h = MathF.Min(a.Center.Y + ea.Y, b.Center.Y + eb.Y) - MathF.Max(a.Center.Y - ea.Y, b.Center.Y - eb.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    static Vector2 Extent(OrientedRect r) => new(
        r.Half.X * MathF.Abs(r.AxisX.X) + r.Half.Y * MathF.Abs(r.AxisY.X),
        r.Half.X * MathF.Abs(r.AxisX.Y) + r.Half.Y * MathF.Abs(r.AxisY.Y));
}
