using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>What a camera does with its target before drawing.</summary>
public enum CameraClearMode { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the scene. The camera looks along its object's forward axis (+z) with its up axis
/// (+y); world and view space are both left-handed (x right, y up, z forward).
/// <para>
/// Matrices use System.Numerics row vectors (<c>v' = v * M</c>):
/// <see cref="ViewMatrix"/> maps world space to view space (camera at the origin, x right, y up,
/// +z forward, units kept); <see cref="ProjectionMatrix"/> maps view space to clip space with
/// w = view z, so after the divide x and y are −1 … 1 (left/bottom to right/top) and z is 0 at
/// <see cref="NearClip"/> and 1 at <see cref="FarClip"/>.
/// </para>
/// <para>
/// For a right-handed OpenGL/Raylib renderer: mirror z. A world point (x, y, z) is drawn at
/// (x, y, −z); a rotation quaternion (x, y, z, w) becomes (−x, −y, z, w); so the Raylib camera
/// sits at (p.X, p.Y, −p.Z) with target = that + (f.X, f.Y, −f.Z) for f = <see cref="Transform.Forward"/>
/// and up (u.X, u.Y, −u.Z) for u = <see cref="Transform.Up"/>, and <see cref="FieldOfView"/> as its
/// fovy. The mirror reverses triangle winding, so a mesh built for this engine must have its
/// winding flipped (or culling reversed). Equivalently, the OpenGL model-view matrix is
/// <c>ViewMatrix * Matrix4x4.CreateScale(1, 1, -1)</c>; transpose System.Numerics matrices for
/// Raylib's column-vector convention.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Parallel projection showing <see cref="OrthographicSize"/> world units above and below the centre.</summary>
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw order: lower depths draw first, later ones on top.</summary>
    public float Depth { get; set; }

    /// <summary>Marks the camera that <see cref="Main"/> prefers.</summary>
    public bool IsMain { get; set; }

    /// <summary>When set, the camera draws into this image instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size of what the camera draws into, in pixels.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    /// <summary>Width over height of the target image, or of the screen.</summary>
    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / (float)PixelHeight;

    /// <summary>World to view space (see the class notes); the object's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>View to clip space, left-handed, depth 0 … 1 from near to far (see the class notes).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, a = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize;
                return new Matrix4x4(
                    1f / (h * a), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                y / a, 0, 0, 0,
                0, y, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>
    /// Screen pixels (bottom-left origin) of a world point; z is its depth in front of the
    /// camera along the forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        Vector2 ndc;
        if (Orthographic)
        {
            float h = OrthographicSize;
            ndc = new Vector2(v.X / (h * Aspect), v.Y / h);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            float z = MathF.Abs(v.Z) < 1e-12f ? 1e-12f : v.Z;
            ndc = new Vector2(v.X / (z * t * Aspect), v.Y / (z * t));
        }
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (ndc.Y + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y) (bottom-left origin) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    Vector3 ScreenToView(Vector2 screen, float depth)
    {
        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector3(nx * h * Aspect, ny * h, depth);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(nx * depth * t * Aspect, ny * depth * t, depth);
    }

    /// <summary>The main camera: the first live enabled one marked <see cref="IsMain"/>, else the one with the lowest depth.</summary>
    public static Camera? Main(Runtime runtime)
    {
        Camera? lowest = null;
        foreach (var c in runtime.FindComponents<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsMain) return c;
            if (lowest is null || c.Depth < lowest.Depth) lowest = c;
        }
        return lowest;
    }

    /// <summary>Live enabled cameras in draw order (by depth, then scene order).</summary>
    public static List<Camera> InDrawOrder(Runtime runtime)
    {
        var list = new List<Camera>();
        InDrawOrder(runtime, list);
        return list;
    }

    /// <summary>As <see cref="InDrawOrder(Runtime)"/>, into <paramref name="into"/> (emptied first), allocating nothing.</summary>
    public static void InDrawOrder(Runtime runtime, List<Camera> into)
    {
        runtime.CollectComponents(into);
        into.RemoveAll(c => !c.IsActiveAndEnabled);
        // Insertion sort: stable, so equal depths keep scene order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].Depth > c.Depth; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }
}
