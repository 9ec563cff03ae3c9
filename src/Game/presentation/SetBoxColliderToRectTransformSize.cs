using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>Every frame the 2D box collider on this object takes the size delta of the object's UI rectangle.</summary>
public sealed class SetBoxColliderToRectTransformSize : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<BoxCollider2D>() is { } box && GetComponent<UiRect>() is { } rect) box.Size = rect.SizeDelta;
    }
}
