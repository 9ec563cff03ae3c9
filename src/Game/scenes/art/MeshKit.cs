using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>Builds figures from the engine's shapes: one child object per part, with a shared material.</summary>
public static class MeshKit
{
    public static Material Mat(string hex, float glow = 0f, bool unlit = false)
    {
        var c = Color.FromHex(hex);
        return new Material(c) { Name = hex, EmissionColor = new Color(c.R * glow, c.G * glow, c.B * glow), Unlit = unlit };
    }

    /// <summary>A shape under <paramref name="parent"/> at a local position, size (the shape's unit size times this) and turn (pitch, yaw, roll in degrees).</summary>
    public static SceneObject Part(SceneObject parent, string name, MeshShape shape, Material material,
        Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (euler != default) o.Transform.LocalRotation = Euler.FromDegrees(euler);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = material;
        return o;
    }

    public static SceneObject Ball(SceneObject parent, string name, Material m, Vector3 at, float diameter) =>
        Part(parent, name, MeshShape.Sphere, m, at, new Vector3(diameter));

    public static SceneObject Ball(SceneObject parent, string name, Material m, Vector3 at, Vector3 size, Vector3 euler = default) =>
        Part(parent, name, MeshShape.Sphere, m, at, size, euler);

    /// <summary>A cylinder of the given diameter and length, centred at <paramref name="at"/>, along y before the turn.</summary>
    public static SceneObject Rod(SceneObject parent, string name, Material m, Vector3 at, float diameter, float length, Vector3 euler = default) =>
        Part(parent, name, MeshShape.Cylinder, m, at, new Vector3(diameter, length / 2f, diameter), euler);

    /// <summary>A rod from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static SceneObject Limb(SceneObject parent, string name, Material m, Vector3 a, Vector3 b, float diameter)
    {
        var d = b - a;
        float len = d.Length();
        var o = Part(parent, name, MeshShape.Cylinder, m, (a + b) / 2f, new Vector3(diameter, len / 2f, diameter));
        if (len > 1e-5f)
        {
            var dir = d / len;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
            if (axis.LengthSquared() > 1e-8f)
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
            else if (dot < 0)
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return o;
    }

    public static SceneObject Block(SceneObject parent, string name, Material m, Vector3 at, Vector3 size, Vector3 euler = default) =>
        Part(parent, name, MeshShape.Cube, m, at, size, euler);

    /// <summary>An empty node.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector3 at = default, Vector3? euler = null, float scale = 1f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalRotation = Euler.FromDegrees(e);
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    /// <summary>A pair of eyes looking toward −z, with pupils; <paramref name="glow"/> makes them shine.</summary>
    public static void Eyes(SceneObject head, Vector3 centre, float spacing, float size, string white, string pupil, float glow = 0f)
    {
        var w = Mat(white, glow);
        var p = Mat(pupil, glow * 0.5f);
        for (int side = -1; side <= 1; side += 2)
        {
            var at = centre + new Vector3(side * spacing / 2f, 0, 0);
            Ball(head, side < 0 ? "EyeL" : "EyeR", w, at, size);
            Ball(head, side < 0 ? "PupilL" : "PupilR", p, at + new Vector3(0, 0, -size * 0.38f), size * 0.5f);
        }
    }
}
