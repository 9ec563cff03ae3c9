using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>A ray from <paramref name="Origin"/> along <paramref name="Direction"/> (need not be normalised).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

/// <summary>What a ray cast hit: the collider, the world point, the surface normal there and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Base of trigger volumes. A volume follows its object's world transform. Two volumes of the
/// same object never touch each other; 3D volumes meet only 3D volumes and 2D boxes only 2D boxes.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Contacts are reported when at least one of the two volumes is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>True for volumes that live in the world x-y plane.</summary>
    public abstract bool Is2D { get; }

    /// <summary>Whether a world point lies inside (for 2D volumes: its x and y).</summary>
    public abstract bool ContainsPoint(Vector3 worldPoint);

    /// <summary>Live, enabled and not destroyed: takes part in the physics step.</summary>
    internal bool Participates => !Destroyed && EnabledCalled && SceneObject.IsLive;

    internal abstract bool IntersectRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>A sphere; its radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override bool Is2D => false;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        float r = WorldRadius;
        return Vector3.DistanceSquared(worldPoint, WorldCenter) < r * r;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        distance = 0; normal = default;
        var oc = origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0; // starts inside
        if (t > maxDistance) return false;
        distance = t;
        var p = origin + dir * t;
        normal = (p - c).LengthSquared() > 1e-12f ? Vector3.Normalize(p - c) : -dir;
        return true;
    }
}

/// <summary>A box turned with its object: an oriented box of <see cref="Size"/> times the world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Is2D => false;

    internal OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            var half = Vector3.Abs(Size * s) * 0.5f;
            return new OrientedBox(t.TransformPoint(Center), t.Rotation, half);
        }
    }

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        var b = WorldBox;
        var l = b.ToLocal(worldPoint);
        return MathF.Abs(l.X) < b.Half.X && MathF.Abs(l.Y) < b.Half.Y && MathF.Abs(l.Z) < b.Half.Z;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var b = WorldBox;
        var o = b.ToLocal(origin);
        var d = Vector3.Transform(dir, Quaternion.Inverse(b.Rotation));
        float tMin = 0, tMax = maxDistance;
        int axis = -1; float sign = 0;
        distance = 0; normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), h = Get(b.Half, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi <= -h || oi >= h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, 2 => Vector3.UnitZ, _ => Vector3.Zero } * sign;
        normal = axis < 0 ? -dir : Vector3.Transform(n, b.Rotation);
        return true;
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// A rectangle in the world x-y plane, turned with the object's rotation about z. It meets only
/// other 2D boxes; <see cref="Offset"/> and <see cref="Size"/> are in the object's local x-y.
/// A box that is not a trigger is solid: a <see cref="Rigidbody2D"/> on another object is pushed out of it.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>On a UI object: <see cref="Size"/> and <see cref="Offset"/> follow the laid-out rectangle (kept up to date with the layout's transforms).</summary>
    public bool FitToRect { get; set; }

    public override bool Is2D => true;

    internal OrientedRect WorldRect
    {
        get
        {
            var t = Transform;
            var c = t.TransformPoint(new Vector3(Offset, 0));
            var right = t.Right;
            float angle = MathF.Atan2(right.Y, right.X);
            var s = t.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            return new OrientedRect(new Vector2(c.X, c.Y), angle, half);
        }
    }

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        var r = WorldRect;
        var l = r.ToLocal(new Vector2(worldPoint.X, worldPoint.Y));
        return MathF.Abs(l.X) < r.Half.X && MathF.Abs(l.Y) < r.Half.Y;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        return false;
    }
}

/// <summary>A box in world space: centre, rotation and half extents along its own axes.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Quaternion Rotation, Vector3 Half)
{
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Inverse(Rotation));
    public Vector3 AxisX => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 AxisY => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 AxisZ => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A rectangle in the x-y plane: centre, angle (radians, counter-clockwise) and half extents.</summary>
internal readonly record struct OrientedRect(Vector2 Center, float Angle, Vector2 Half)
{
    public Vector2 AxisX => new(MathF.Cos(Angle), MathF.Sin(Angle));
    public Vector2 AxisY => new(-MathF.Sin(Angle), MathF.Cos(Angle));
    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }
}

/// <summary>Overlap tests between volumes. Touching surfaces do not count as overlapping.</summary>
internal static class Overlap
{
    public static bool Test(Collider a, Collider b)
    {
        if (a.Is2D != b.Is2D) return false;
        return (a, b) switch
        {
            (SphereCollider s1, SphereCollider s2) => Spheres(s1.WorldCenter, s1.WorldRadius, s2.WorldCenter, s2.WorldRadius),
            (SphereCollider s, BoxCollider bx) => SphereBox(s.WorldCenter, s.WorldRadius, bx.WorldBox),
            (BoxCollider bx, SphereCollider s) => SphereBox(s.WorldCenter, s.WorldRadius, bx.WorldBox),
            (BoxCollider b1, BoxCollider b2) => Boxes(b1.WorldBox, b2.WorldBox),
            (BoxCollider2D r1, BoxCollider2D r2) => Rects(r1.WorldRect, r2.WorldRect),
            _ => false,
        };
    }

    public static bool Spheres(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) < r * r;
    }

    public static bool SphereBox(Vector3 c, float r, OrientedBox box)
    {
        var l = box.ToLocal(c);
        var closest = Vector3.Clamp(l, -box.Half, box.Half);
        return Vector3.DistanceSquared(l, closest) < r * r;
    }

    /// <summary>Separating-axis test over the 3 + 3 face normals and the 9 edge cross products.</summary>
    public static bool Boxes(OrientedBox a, OrientedBox b)
    {
        Span<Vector3> aa = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(aa[i], t, aa, a.Half, ba, b.Half)) return false;
            if (Separates(ba[i], t, aa, a.Half, ba, b.Half)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(aa[i], ba[j]);
                if (axis.LengthSquared() < 1e-8f) continue; // parallel edges: covered by the face axes
                if (Separates(Vector3.Normalize(axis), t, aa, a.Half, ba, b.Half)) return false;
            }
        return true;
    }

    static bool Separates(Vector3 axis, Vector3 t, Span<Vector3> aa, Vector3 ah, Span<Vector3> ba, Vector3 bh)
    {
        float ra = ah.X * MathF.Abs(Vector3.Dot(aa[0], axis)) + ah.Y * MathF.Abs(Vector3.Dot(aa[1], axis)) + ah.Z * MathF.Abs(Vector3.Dot(aa[2], axis));
        float rb = bh.X * MathF.Abs(Vector3.Dot(ba[0], axis)) + bh.Y * MathF.Abs(Vector3.Dot(ba[1], axis)) + bh.Z * MathF.Abs(Vector3.Dot(ba[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) >= ra + rb - 1e-6f;
    }

    public static bool Rects(OrientedRect a, OrientedRect b)
    {
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        var t = b.Center - a.Center;
        foreach (var axis in axes)
        {
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            if (MathF.Abs(Vector2.Dot(t, axis)) >= ra + rb - 1e-6f) return false;
        }
        return true;
    }
}
