using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>Lines up its active children from the top down, so that hidden ones leave no gap.</summary>
public sealed class VerticalStack : Component
{
    public float Spacing = 30f;

    /// <summary>Centres the stacked children vertically inside this rectangle instead of starting at its top.</summary>
    public bool Centre;

    /// <summary>Scales the whole stack down (about this rectangle's pivot) when its children are taller than the rectangle.</summary>
    public bool ShrinkToFit;

    readonly List<UiRect> _shown = new();

    protected override void OnCreate() => Arrange();

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var shown = _shown;
        shown.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.GetComponent<UiRect>() is { } r) shown.Add(r);
        float total = Spacing * Math.Max(0, shown.Count - 1);
        foreach (var r in shown) total += r.SizeDelta.Y;
        var own = GetComponent<UiRect>();
        float scale = 1f;
        if (ShrinkToFit && own is not null && total > own.Size.Y && total > 0) scale = MathF.Max(0.01f, own.Size.Y / total);
        if (ShrinkToFit) Transform.LocalScale = new Vector3(scale, scale, 1f);
        float y = 0;
        if (Centre && own is not null) y = MathF.Max(0, (own.Size.Y / scale - total) / 2);
        foreach (var rect in shown)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += rect.SizeDelta.Y + Spacing;
        }
    }
}
