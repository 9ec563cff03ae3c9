/*
 * Assembles the objects of the catch from MeshKit shapes, Effects emitters and lights: wand,
 * missile, explosion, trophies and the surrounding clearing. Each method builds a small tree of
 * named children and returns its root, except WandStick, which fills an object it is given and
 * returns the point to shoot from. Missile, explosion and trophy roots come from Templates.Create,
 * while the clearing is created directly in the scene. Several methods take an emitter from
 * Effects and then overwrite its settings, so a change there reaches these props only where they
 * do not override it.
 */
using System.Numerics;
using Uwolnij.Engine;
using static Uwolnij.Game.Scenes.Art.MeshKit;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>The wand, the missile, its burst, the trophies and the catch's own little world.</summary>
public static class Props
{
    public static readonly Color Magic = Color.FromHex("#B98CFF");
    public static readonly Color MagicCore = Color.FromHex("#F4ECFF");

    /// <summary>The wand's stick along +z from the object's origin (the grip) to the tip, where the returned emit point sits.</summary>
    public static Transform WandStick(SceneObject wand)
    {
        var wood = Mat("#6B4424"); var dark = Mat("#3E2714"); var gold = Mat("#E2B23C", 0.25f);
        // Rods lie along y, so a pitch of 90 degrees lays each one along z. A rod is centred on
        // its position: the grip covers z -0.01 to 0.11 and the shaft 0.12 to 0.36, with the band
        // hiding the joint.
        Rod(wand, "Grip", dark, new(0, 0, 0.05f), 0.028f, 0.12f, new(90, 0, 0));
        Rod(wand, "Band", gold, new(0, 0, 0.115f), 0.032f, 0.012f, new(90, 0, 0));
        Rod(wand, "Shaft", wood, new(0, 0, 0.24f), 0.02f, 0.24f, new(90, 0, 0));
        Rod(wand, "TipBand", gold, new(0, 0, 0.36f), 0.022f, 0.008f, new(90, 0, 0));
        var tip = Ball(wand, "Tip", new Material(MagicCore) { Unlit = true }, new(0, 0, 0.375f), 0.026f);
        var glow = Effects.Mist(tip, Vector3.Zero, Magic);
        // Mist always adds this component to the object it returns, so the lookup finds it. The
        // values below shrink the foot-high mist to a glow at the tip; colour and seed stay as
        // Mist set them.
        var ps = glow.GetComponent<ParticleSystem>()!;
        ps.Radius = 0.015f;
        ps.StartSize = 0.025f;
        ps.EmissionRate = 14;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 0.02f;
        ps.Gravity = new Vector3(0, 0.04f, 0);
        // The tip ball ends at z 0.375 + 0.013 = 0.388, so this point lies just outside it.
        var emit = Node(wand, "EmitPoint", new(0, 0, 0.39f));
        return emit.Transform;
    }

    /// <summary>A glowing ball with a glittering trail and a soft light.</summary>
    public static SceneObject MissileTemplate()
    {
        var root = Templates.Create("Missile");
        Ball(root, "Core", new Material(MagicCore) { Unlit = true }, Vector3.Zero, 0.06f);
        Ball(root, "Halo", new Material(Magic.WithAlpha(0.5f)) { Unlit = true }, Vector3.Zero, 0.1f);
        // The trail is a child of the root and moves with it, so the returned system need not be
        // kept.
        Effects.Trail(root, Magic.WithAlpha(0.9f), Color.FromHex("#5A2DFF00"));
        var light = root.AddComponent<Light>();
        light.Color = Magic;
        light.Intensity = 1.2f;
        light.Range = 2.5f;
        return root;
    }

    /// <summary>Sparks bursting out and a flash, gone after a second.</summary>
    public static SceneObject ExplosionTemplate()
    {
        var root = Templates.Create("Explosion");
        // Fast small sparks lie over a slow group of fewer, larger and fainter particles that
        // reads as the flash.
        Effects.Burst(root, "Sparks", MagicCore, Magic.WithAlpha(0f), 36, 2.2f, 0.1f, 0.6f);
        Effects.Burst(root, "Glow", Magic.WithAlpha(0.45f), Color.FromHex("#D9C2FF00"), 10, 0.5f, 0.3f, 0.6f);
        var light = root.AddComponent<Light>();
        light.Color = Magic;
        light.Intensity = 2.5f;
        light.Range = 3f;
        // The last particles are born at about 0.05 s and live 0.6 s, so they are gone by 0.65 s.
        // A burst life above roughly 0.95 s would be cut off here.
        root.AddComponent<DestroyAfterTime>().Remaining = 1f;
        return root;
    }

    /// <summary>
    /// A character's trophy: a faceted crystal in its colours on a golden ring, standing up along
    /// +y and facing −z, about a metre high (the tracker shows it at half size).
    /// </summary>
    public static SceneObject Trophy(string name, CharacterLook look, Vector3 offset)
    {
        var root = Templates.Create(name);
        root.Transform.LocalPosition = offset;
        // Only the crystals hang under this node; ring, stand and sparkle belong to the root and
        // do not turn. At 45 degrees per second a full turn takes 8 s.
        var spin = Node(root, "Spinner");
        spin.AddComponent<Spin>().DegreesPerSecond = 45f;
        var main = look.MainColor;
        var crystal = new Material(main) { EmissionColor = new Color(main.R * 0.35f, main.G * 0.35f, main.B * 0.35f) };
        var accent = new Material(look.AccentColor) { EmissionColor = look.AccentColor * new Color(0.4f, 0.4f, 0.4f) };
        Part(spin, "Crystal", MeshShape.Cube, crystal, new(0, 0.15f, 0), new Vector3(0.34f, 0.34f, 0.34f), new(45, 0, 45));
        Part(spin, "CrystalTop", MeshShape.Cube, accent, new(0, 0.42f, 0), new Vector3(0.16f, 0.16f, 0.16f), new(45, 0, 45));
        var gold = Mat("#E2B23C", 0.3f);
        Rod(root, "Ring", gold, new(0, -0.2f, 0), 0.5f, 0.05f);
        Rod(root, "Stand", Mat("#9C7A2A"), new(0, -0.3f, 0), 0.3f, 0.14f);
        var sparkle = Effects.Cage(root, new(0, 0.1f, 0), look.AccentColor);
        var ps = sparkle.GetComponent<ParticleSystem>()!;
        ps.Radius = 0.45f;
        ps.EmissionRate = 10;
        return root;
    }

    /// <summary>
    /// The catch's own world around the origin, where the player stands during a catch: a
    /// clearing at dusk with a stone circle, trees and fireflies. Ground at y = <paramref name="ground"/>.
    /// </summary>
    public static SceneObject Enviro(Scene scene, float ground)
    {
        var root = scene.Create("Enviro");
        // Nothing of the clearing moves but its fireflies.
        root.AddComponent<StaticScenery>();
        var sky = new Material(Color.White) { Texture = SkyTexture(), Unlit = true };
        Part(root, "Sky", MeshShape.Quad, sky, new(0, 14f + ground, 60f), new Vector3(110f, 70f, 1f));
        var grass = new Material(Color.White) { Texture = GrassTexture() };
        Part(root, "Ground", MeshShape.Plane, grass, new(0, ground, 25f), new Vector3(12f, 1f, 12f));
        var path = Mat("#8A7A5C");
        // Heights are layered to keep surfaces from flickering into each other: the glade's top is
        // at ground + 0.04 and the path's at ground + 0.07.
        Part(root, "Glade", MeshShape.Cylinder, Mat("#4C7A35"), new(0, ground + 0.02f, 4.5f), new Vector3(5.5f, 0.02f, 5.5f));
        Part(root, "Path", MeshShape.Cube, path, new(0, ground + 0.05f, 2.6f), new Vector3(0.7f, 0.04f, 2.4f));
        var stone = Mat("#8B8E98"); var stoneDark = Mat("#62656F");
        for (int i = 0; i < 9; i++)
        {
            // Angles run from -1.9 to 1.9 radians in nine steps, an arc around z 3.2 that stays
            // open toward the player. Stone 4 has angle 0 and stands farthest away, at x 0, z 5.8.
            float a = -1.9f + i * 0.475f;
            var at = new Vector3(MathF.Sin(a) * 2.6f, 0, 3.2f + MathF.Cos(a) * 2.6f);
            // The remainder scatters heights in a repeatable way: stones 0, 1 and 2 give 0, 2 and
            // 4, so 0.5, 0.74 and 0.98. Raising the centre by h / 2 below sets each stone on the
            // ground.
            float h = 0.5f + (i * 37 % 5) * 0.12f;
            Part(root, "Stone" + i, MeshShape.Cube, i % 2 == 0 ? stone : stoneDark, new(at.X, ground + h / 2f, at.Z),
                new Vector3(0.35f, h, 0.3f), new(0, a * 57f, (i % 3 - 1) * 4f));
        }
        var trunk = Mat("#4E3522"); var leaves = Mat("#2F6B33"); var leavesLight = Mat("#3F8A3E");
        float[] xs = { -7f, -4.5f, 4.8f, 7.5f, -10f, 10.5f, -2.5f, 2.8f };
        // Paired with xs by index; the loop runs over xs, so this array must be at least as long.
        float[] zs = { 9f, 14f, 10f, 15f, 20f, 21f, 24f, 26f };
        for (int i = 0; i < xs.Length; i++)
        {
            float h = 2.4f + (i % 3) * 0.8f;
            Rod(root, "Trunk" + i, trunk, new(xs[i], ground + h / 2f, zs[i]), 0.35f, h);
            // The crown reaches down to h - 0.7, so it covers the top of the trunk whatever its
            // height.
            Ball(root, "Crown" + i, i % 2 == 0 ? leaves : leavesLight, new(xs[i], ground + h + 0.6f, zs[i]), new Vector3(2.2f, 2.6f, 2.2f));
            Ball(root, "CrownTop" + i, leavesLight, new(xs[i] + 0.3f, ground + h + 1.6f, zs[i] - 0.2f), 1.3f);
        }
        var flies = Effects.Cage(root, new(0, ground + 1.2f, 4f), Color.FromHex("#F7F08A"));
        var ps = flies.GetComponent<ParticleSystem>()!;
        ps.Radius = 4f;
        ps.EmissionRate = 14;
        // With 14 per second living 3 s, about 42 fireflies are in the air.
        ps.StartLifetime = 3f;
        ps.StartSize = 0.06f;
        var moon = Node(root, "Moon", default, new Vector3(55, 25, 0)).AddComponent<Light>();
        moon.Kind = LightKind.Directional;
        moon.Color = Color.FromHex("#C9D4FF");
        moon.Intensity = 0.8f;
        var lamp = Node(root, "GladeLight", new(0, ground + 2.2f, 2.5f)).AddComponent<Light>();
        lamp.Color = Color.FromHex("#FFD9A0");
        lamp.Intensity = 1.2f;
        lamp.Range = 7f;
        return root;
    }

    /// <summary>
    /// Painted on first use and then shared, so building the clearing again does not generate the
    /// textures anew.
    /// </summary>
    static Texture2D? _sky, _grass;

    static Texture2D SkyTexture() => _sky ??= Texture2D.Generate(8, 128, (x, y) =>
    {
        // Row 0 gives 0 and row 127 gives 1. Both blends meet at the middle colour when t is 0.6,
        // so no seam shows; x is unused, which is why 8 columns are enough.
        float t = y / 127f;
        var top = Color.FromHex("#1B1F4A"); var mid = Color.FromHex("#6A4C8C"); var low = Color.FromHex("#F0A37A");
        return t < 0.6f ? Color.Lerp(top, mid, t / 0.6f) : Color.Lerp(mid, low, (t - 0.6f) / 0.4f);
    }, "CatchSky");

    static Texture2D GrassTexture() => _grass ??= Texture2D.Generate(64, 64, (x, y) =>
    {
        // Hashes the pixel position into a fixed speckle, the same on each run. The products
        // overflow and must wrap, as C# does by default; a checked context would throw.
        uint h = (uint)(x * 73856093 ^ y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        float n = (h & 255) / 255f;
        // The factor 0.8 keeps the brightest speckle short of the lighter green, for a softer
        // contrast.
        return Color.Lerp(Color.FromHex("#2E5A2A"), Color.FromHex("#487F3A"), n * 0.8f);
    }, "CatchGrass");
}
