using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>Lines up its active children from the top down, so that hidden ones leave no gap.</summary>
public sealed class VerticalStack : Component
{
    public float Spacing = 30f;

    protected override void OnCreate() => Arrange();

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        float y = 0;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } rect) continue;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += rect.SizeDelta.Y + Spacing;
        }
    }
}
