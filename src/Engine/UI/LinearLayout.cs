using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Lays its active children with a UiRect out in one run, in sibling order: left to right
/// (<see cref="Vertical"/> false) or top to bottom. Each child keeps its own width (or height)
/// along the run and is given the parent's full height (or width) across it; the run starts at
/// the left (or top) edge, <see cref="Spacing"/> apart. Children end up with coinciding anchors,
/// so their size delta is their size. Applied whenever the runtime writes the layout into the
/// transforms (before the physics steps and at the end of every frame).
/// </summary>
public sealed class LinearLayout : Component
{
    public bool Vertical { get; set; }
    public float Spacing { get; set; }

    /// <summary>Places the children inside <paramref name="size"/>, this rectangle's size in reference units.</summary>
    public void Arrange(Vector2 size)
    {
        float at = 0;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } r) continue;
            if (Vertical)
            {
                float h = r.SizeDelta.Y;
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
                r.Pivot = new Vector2(0.5f, 0.5f);
                r.SizeDelta = new Vector2(size.X, h);
                r.AnchoredPosition = new Vector2(0, -(at + h / 2));
                at += h + Spacing;
            }
            else
            {
                float w = r.SizeDelta.X;
                r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
                r.Pivot = new Vector2(0.5f, 0.5f);
                r.SizeDelta = new Vector2(w, size.Y);
                r.AnchoredPosition = new Vector2(at + w / 2, 0);
                at += w + Spacing;
            }
        }
    }
}
