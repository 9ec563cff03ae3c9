using System.Numerics;
using Uwolnij.Engine;
using static Uwolnij.Game.Scenes.Art.MeshKit;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>
/// The crystal cage a captive character waits in: a hexagonal prism of glassy bars on a pale
/// base, crowned with crystal points. Its bars are opaque, so the character stays plainly in
/// view between them. Built around the vertical axis, with its floor at <c>bottom</c>.
/// </summary>
public static class Crystal
{
    /// <summary>Light cyan ice for the characters, a rosy one for the wizard's.</summary>
    public static Color Tint(bool boss) => Color.FromHex(boss ? "#FFB3C6" : "#A8EEFF");

    /// <summary>A cage fitted round the shapes below <paramref name="figure"/>, in <paramref name="parent"/>'s space.</summary>
    public static SceneObject CageAround(SceneObject parent, SceneObject figure, bool boss)
    {
        var (min, max) = Bounds(parent, figure);
        var centre = new Vector3((min.X + max.X) / 2f, 0, (min.Z + max.Z) / 2f);
        // Corners left and right, wide enough for the arms; a flat side in front, so that no bar
        // runs down the middle of the figure; no deeper than the figure needs.
        float radius = (max.X - min.X) / 2f * 1.15f;
        float depth = MathF.Max((max.Z - min.Z) / 2f * 1.35f, radius * 0.5f);
        return Cage(parent, centre, radius, depth / (radius * MathF.Cos(MathF.PI / 6f)), min.Y - 0.01f, max.Y + 0.025f, boss);
    }

    /// <summary>The box round the shapes below <paramref name="figure"/>, in <paramref name="space"/>'s local coordinates.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject space, SceneObject figure)
    {
        Matrix4x4.Invert(space.Transform.LocalToWorld, out var toSpace);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var mr in figure.GetComponentsInChildren<MeshRenderer>())
        {
            var size = MeshRenderer.UnitSize(mr.Shape);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * size;
                var p = Vector3.Transform(Vector3.Transform(corner, mr.Transform.LocalToWorld), toSpace);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : (new Vector3(-0.2f), new Vector3(0.2f));
    }

    /// <summary>A cage of <paramref name="radius"/> across (x), <paramref name="squash"/> times as deep (z), from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static SceneObject Cage(SceneObject parent, Vector3 centre, float radius, float squash, float bottom, float top, bool boss)
    {
        var cage = Node(parent, "CrystalCage", centre);
        var tint = Tint(boss);
        var bar = new Material(tint) { Name = "CrystalBar", EmissionColor = Glow(tint, 0.55f) };
        var edge = new Material(Color.Lerp(tint, Color.White, 0.55f)) { Name = "CrystalEdge", EmissionColor = Glow(tint, 0.8f) };
        var floor = new Material(Color.Lerp(tint, Color.FromHex("#3C5A78"), 0.45f)) { Name = "CrystalFloor", EmissionColor = Glow(tint, 0.15f) };

        // Corners from the back (toward the poster) round to the front, so that nearer parts draw later.
        var corners = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            corners[i] = new Vector3(radius * MathF.Cos(a), 0, radius * squash * MathF.Sin(a));
        }
        Array.Sort(corners, (p, q) => q.Z.CompareTo(p.Z));

        Part(cage, "Floor", MeshShape.Cylinder, floor, new Vector3(0, bottom - 0.012f, 0), new Vector3(radius * 2.15f, 0.012f, radius * squash * 2.15f));
        float height = top - bottom;
        for (int i = 0; i < 6; i++)
        {
            var c = corners[i];
            Rod(cage, "Bar" + i, bar, c + new Vector3(0, bottom + height / 2f, 0), 0.02f, height);
            // A crystal point on every corner, leaning outward.
            var lean = Vector3.Normalize(new Vector3(c.X, 0, c.Z));
            float yaw = MathF.Atan2(lean.X, lean.Z) * 180f / MathF.PI;
            Block(cage, "Point" + i, edge, c + new Vector3(0, top + 0.03f, 0), new Vector3(0.026f, 0.075f, 0.026f), new Vector3(18f, yaw, 45f));
        }
        // Rings at the floor and the roof: one rod along each side of the hexagon.
        var ring = new (Vector3 A, Vector3 B)[6];
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.PI / 3f, a1 = a0 + MathF.PI / 3f;
            ring[i] = (new Vector3(radius * MathF.Cos(a0), 0, radius * squash * MathF.Sin(a0)), new Vector3(radius * MathF.Cos(a1), 0, radius * squash * MathF.Sin(a1)));
        }
        Array.Sort(ring, (p, q) => (q.A.Z + q.B.Z).CompareTo(p.A.Z + p.B.Z));
        for (int i = 0; i < 6; i++)
        {
            var (a, b) = ring[i];
            Limb(cage, "Floor" + i, edge, a + new Vector3(0, bottom, 0), b + new Vector3(0, bottom, 0), 0.016f);
            Limb(cage, "Roof" + i, edge, a + new Vector3(0, top, 0), b + new Vector3(0, top, 0), 0.016f);
        }
        // The crown: a tall point in the middle of the roof, two smaller ones beside it.
        Block(cage, "Crown", edge, new Vector3(0, top + 0.06f, 0), new Vector3(0.05f, 0.13f, 0.05f), new Vector3(0, 45f, 0));
        Block(cage, "CrownLeft", bar, new Vector3(-0.05f, top + 0.035f, 0.01f), new Vector3(0.032f, 0.08f, 0.032f), new Vector3(0, 45f, 20f));
        Block(cage, "CrownRight", bar, new Vector3(0.05f, top + 0.035f, 0.01f), new Vector3(0.032f, 0.08f, 0.032f), new Vector3(0, 45f, -20f));
        return cage;
    }

    static Color Glow(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>Ice splinters flying apart, for the moment the cage breaks; hidden until then.</summary>
    public static SceneObject Shards(SceneObject parent, bool boss)
    {
        var tint = Tint(boss);
        var ps = Effects.Burst(parent, "CageShards", Color.Lerp(tint, Color.White, 0.6f), tint.WithAlpha(0f), 48, 1.0f, 0.05f, 0.9f);
        ps.Gravity = new Vector3(0, -2.2f, 0);
        ps.Radius = 0.2f;
        ps.SceneObject.SetActive(false);
        return ps.SceneObject;
    }
}
