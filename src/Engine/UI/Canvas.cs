using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// The root of a UI tree. A screen canvas covers the whole screen: it scales the reference layout
/// to match the screen's width, so its size in reference units is the screen size divided by
/// <see cref="ScaleFactor"/> (1080 × 1920 on a 9:16 screen). A UiRect is added to the object
/// when the canvas is created if it has none. A canvas under another canvas is laid out like any
/// other rectangle and draws as part of its root.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// A canvas placed in the 3D world by its transform (for example a card over a character):
    /// laid out at its own size (SizeDelta, around the pivot) in reference units with a scale
    /// factor of 1, drawn by the renderer in the world, and never hit by the pointer.
    /// </summary>
    public bool WorldSpace { get; set; }

    /// <summary>
    /// For a screen canvas: the camera in front of which the canvas stands, <see cref="PlaneDistance"/>
    /// world units away and facing it, so that the camera's screen-to-world conversion at that depth
    /// lands on the canvas; the layout then owns this object's transform. Without one the canvas's
    /// objects sit around its own transform in reference units. Either way the canvas is drawn
    /// over the screen; this only places its objects in the world.
    /// </summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>Depth of the canvas in front of <see cref="RenderCamera"/>, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (WorldSpace) return 1f;
            var w = SceneObject.Runtime?.Screen.Width ?? 1080;
            return ReferenceWidth > 0 ? w / ReferenceWidth : 1f;
        }
    }

    /// <summary>The canvas's own UiRect (added on creation when missing).</summary>
    public UiRect UiRect => SceneObject.GetComponent<UiRect>() ?? (UiRect)SceneObject.AddComponent(new UiRect());

    /// <summary>True when no ancestor holds a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Size of the canvas in reference units.</summary>
    public Vector2 Size => RootRect.Size;

    internal Rect RootRect
    {
        get
        {
            if (WorldSpace)
            {
                var r = SceneObject.GetComponent<UiRect>();
                var size = r?.SizeDelta ?? new Vector2(ReferenceWidth, ReferenceHeight);
                var pivot = r?.Pivot ?? new Vector2(0.5f, 0.5f);
                return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
            }
            var screen = SceneObject.Runtime?.Screen;
            float k = ScaleFactor;
            return new Rect(0, 0, (screen?.Width ?? ReferenceWidth) / k, (screen?.Height ?? ReferenceHeight) / k);
        }
    }

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<UiRect>() is null) SceneObject.AddComponent(new UiRect());
    }

    /// <summary>
    /// Where a screen canvas stands in the world: the position of a screen pixel, the rotation, and
    /// the world size of one screen pixel.
    /// </summary>
    internal (Vector3 Position, Quaternion Rotation, float PixelSize) WorldPlacement(Vector2 screenPixel)
    {
        if (RenderCamera is not { } cam || !SceneObject.IsAlive(cam.SceneObject) || cam.PixelHeight <= 0)
            return (new Vector3(screenPixel, 0), Quaternion.Identity, 1f);
        float d = PlaneDistance;
        float pixel = cam.Orthographic
            ? 2f * cam.OrthographicSize / cam.PixelHeight
            : 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / cam.PixelHeight;
        return (cam.ScreenToWorldPoint(new Vector3(screenPixel, d)), cam.Transform.Rotation, pixel);
    }
}

/// <summary>
/// Settings for a whole UI subtree: <see cref="Alpha"/> multiplies the drawn alpha of every graphic
/// below, <see cref="Interactable"/> false makes every selectable below unusable, and
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through every graphic below.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    // Indexed loops: these run for every drawn graphic every frame and must not allocate.

    /// <summary>Product of the alphas of the live groups on <paramref name="obj"/> and its ancestors.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var cs = t.SceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup g && !g.Destroyed && g.Enabled) a *= g._alpha;
        }
        return a;
    }

    public static bool InteractableAt(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var cs = t.SceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup g && !g.Destroyed && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    public static bool BlocksRaycastsAt(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var cs = t.SceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup g && !g.Destroyed && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }
}

/// <summary>Keeps its UiRect's anchors on the screen's safe area (the part free of notches), with zero offsets.</summary>
public sealed class SafeAreaFitter : Component
{
    protected internal override void OnEnable() => Fit();
    protected internal override void OnUpdate() => Fit();

    public void Fit()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null || SceneObject.Runtime is not { } rt) return;
        var s = rt.Screen;
        var safe = s.SafeArea;
        rect.AnchorMin = new Vector2(safe.XMin / s.Width, safe.YMin / s.Height);
        rect.AnchorMax = new Vector2(safe.XMax / s.Width, safe.YMax / s.Height);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }
}
