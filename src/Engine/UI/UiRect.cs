using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// A UI rectangle laid out against its parent rectangle (or the canvas) in reference units, y up.
/// Anchors are fractions of the parent; the pivot is a fraction of this rectangle. The position
/// comes only from <see cref="AnchoredPosition"/>; the object's transform adds rotation about z
/// (about the pivot) and x/y scale, which apply to drawing and hit tests, not to layout; a
/// rotation or scale carries the children along.
/// Values are computed each time they are asked for, so they follow every change at once.
/// The runtime writes the layout into the transform (see <see cref="UiSystem.SyncTransforms"/>):
/// the local position becomes the pivot's offset from the parent's pivot, so world positions and
/// 2D colliders follow the laid-out rectangles; moving the transform in code moves the rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchor point, in reference units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size minus the distance between the anchors, in reference units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent exactly.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Fills the parent with margins (left, bottom, right, top) in reference units.</summary>
    public UiRect Stretch(float left, float bottom, float right, float top)
    {
        Stretch();
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0…1 each), with a fixed size and offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The root canvas: the topmost Canvas on this object or its ancestors.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The UiRect this one is laid out against; null for a root canvas or an orphan.</summary>
    public UiRect? ParentRect
    {
        get
        {
            if (IsCanvasRoot) return null;
            return Transform.Parent?.SceneObject.GetComponentInParent<UiRect>();
        }
    }

    internal bool IsCanvasRoot => SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot;

    /// <summary>The unrotated rectangle in canvas reference units, bottom-left origin.</summary>
    public Rect RectInCanvas
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { IsRoot: true } canvas) return canvas.RootRect;
            Rect parent;
            var p = ParentRect;
            if (p is not null) parent = p.RectInCanvas;
            else
            {
                var screen = SceneObject.Runtime?.Screen;
                float w = screen?.Width ?? 1080, h = screen?.Height ?? 1920;
                float k = w / 1080f;
                parent = new Rect(0, 0, 1080, h / k);
            }
            return Layout(parent);
        }
    }

    /// <summary>This rectangle laid out inside <paramref name="parent"/>.</summary>
    public Rect Layout(Rect parent)
    {
        var amin = parent.Min + AnchorMin * parent.Size;
        var amax = parent.Min + AnchorMax * parent.Size;
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    // The local x-y the layout wrote to the transform last; a different value means code moved the object.
    internal Vector2? SyncedLocal;

    /// <summary>Size in reference units.</summary>
    public Vector2 Size => RectInCanvas.Size;

    /// <summary>Screen pixels per reference unit of this rectangle's canvas.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? DefaultScale();

    float DefaultScale() => (SceneObject.Runtime?.Screen.Width ?? 1080) / 1080f;

    /// <summary>The unrotated rectangle in screen pixels, bottom-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = RectInCanvas;
            float k = ScaleFactor;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>The pivot point in canvas units (before rotation).</summary>
    public Vector2 PivotInCanvas
    {
        get
        {
            var r = RectInCanvas;
            return r.Min + r.Size * Pivot;
        }
    }

    /// <summary>Own rotation (about the pivot) and scale, in canvas units.</summary>
    Matrix3x2 LocalMatrix()
    {
        var q = Transform.LocalRotation;
        var s = Transform.LocalScale;
        bool plain = q == Quaternion.Identity && s.X == 1f && s.Y == 1f;
        // A world canvas is placed by the renderer through its transform, a camera's canvas by the layout's sync.
        if (plain || SceneObject.GetComponent<Canvas>() is { IsRoot: true } c && (c.WorldSpace || c.RenderCamera is not null)) return Matrix3x2.Identity;
        var x = Vector3.Transform(Vector3.UnitX, q);
        float angle = MathF.Atan2(x.Y, x.X);
        var pivot = PivotInCanvas;
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s.X, s.Y) *
               Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivot);
    }

    /// <summary>From this rectangle's unrotated canvas coordinates to drawn canvas coordinates, with every ancestor's rotation and scale.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix();
            for (var p = ParentRect; p is not null; p = p.ParentRect) m *= p.LocalMatrix();
            return m;
        }
    }

    /// <summary>Net rotation in degrees (counter-clockwise) from this object and its UI ancestors.</summary>
    public float ScreenRotation
    {
        get
        {
            var m = CanvasMatrix;
            return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>The four drawn corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = RectInCanvas;
        var m = CanvasMatrix;
        float k = ScaleFactor;
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), m) * k;
        return new[] { P(r.XMin, r.YMin), P(r.XMin, r.YMax), P(r.XMax, r.YMax), P(r.XMax, r.YMin) };
    }

    /// <summary>A screen point in this rectangle's unrotated canvas coordinates; null when the transform collapses it.</summary>
    public Vector2? ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        if (k <= 0) return null;
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) return null;
        return Vector2.Transform(screen / k, inv);
    }

    /// <summary>A screen point as fractions of this rectangle (0,0 bottom-left … 1,1 top-right), respecting rotation and scale.</summary>
    public Vector2? ScreenToNormalized(Vector2 screen)
    {
        if (ScreenToCanvas(screen) is not { } p) return null;
        var r = RectInCanvas;
        return new Vector2(r.Width == 0 ? 0 : (p.X - r.X) / r.Width, r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height);
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToCanvas(screen) is { } p && RectInCanvas.Contains(p);

    /// <summary>Centre of the drawn rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var c = ScreenCorners();
            return (c[0] + c[2]) / 2f;
        }
    }
}
