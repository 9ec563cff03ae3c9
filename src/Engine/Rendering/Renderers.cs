using System.Numerics;

namespace Uwolnij.Engine;

public enum LightKind { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward axis; a point light from its
/// position up to <see cref="Range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
}

/// <summary>How a surface looks. Shared between renderers; not a component.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Drawn in its colour (times texture) without lighting.</summary>
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) => Color = color;
}

/// <summary>
/// Built-in shapes, centred on the object's origin, before its scale:
/// <list type="bullet">
/// <item><see cref="Cube"/>: 1 × 1 × 1.</item>
/// <item><see cref="Sphere"/>: diameter 1.</item>
/// <item><see cref="Cylinder"/>: height 2 along y, diameter 1.</item>
/// <item><see cref="Plane"/>: 10 × 10 in x-z, facing +y.</item>
/// <item><see cref="Quad"/>: 1 × 1 in x-y, facing −z (seen by a camera looking along +z).</item>
/// </list>
/// </summary>
public enum MeshShape { Cube, Sphere, Cylinder, Plane, Quad }

/// <summary>Draws a built-in shape with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public Material Material { get; set; } = new();

    /// <summary>Local size of <see cref="Shape"/> before scale (see <see cref="MeshShape"/>).</summary>
    public static Vector3 UnitSize(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Vector3.One,
        MeshShape.Sphere => Vector3.One,
        MeshShape.Cylinder => new Vector3(1, 2, 1),
        MeshShape.Plane => new Vector3(10, 0, 10),
        MeshShape.Quad => new Vector3(1, 1, 0),
        _ => Vector3.One,
    };
}

/// <summary>
/// A flat picture of <see cref="Size"/> world units (times the object's x-y scale) centred on
/// the object. With <see cref="FaceCamera"/> it turns to face the drawing camera (a billboard);
/// otherwise it lies in the object's x-y plane, seen from −z like a quad.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FaceCamera { get; set; } = true;

    /// <summary>Later orders draw on top among sprites at the same place.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>
/// Marks the meshes and lights under its object as scenery that stays put (a clearing, a room):
/// a renderer may keep their picture and show it again for as long as neither the camera nor they
/// nor their lights have changed. Lights elsewhere still light them every frame.
/// </summary>
public sealed class StaticScenery : Component
{
}
